global using System;
global using System.Collections.Generic;
global using System.Numerics;
global using StreetHoldout.Engine;
global using StreetHoldout.Engine.Animation;
global using StreetHoldout.Engine.Audio;
global using StreetHoldout.Engine.Graphics;
global using StreetHoldout.Engine.Hosting;
global using StreetHoldout.Engine.Tweening;
global using StreetHoldout.Engine.UI;
global using Xunit;

// The game keeps process-wide singletons (the stats, the controllers' instances), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
