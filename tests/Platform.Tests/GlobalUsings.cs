global using System;
global using System.Collections.Generic;
global using System.Linq;
global using System.Numerics;
global using StreetHoldout.Engine;
global using StreetHoldout.Engine.Hosting;
global using Xunit;
