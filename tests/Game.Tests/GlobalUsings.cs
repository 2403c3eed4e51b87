global using System;
global using System.Collections.Generic;
global using System.Numerics;
global using StreetHoldout.Platform;
global using StreetHoldout.Platform.Animation;
global using StreetHoldout.Platform.Audio;
global using StreetHoldout.Platform.Graphics;
global using StreetHoldout.Platform.Hosting;
global using StreetHoldout.Platform.Tweening;
global using StreetHoldout.Platform.UI;
global using Xunit;

// The game keeps process-wide singletons (the stats, the controllers' instances), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
