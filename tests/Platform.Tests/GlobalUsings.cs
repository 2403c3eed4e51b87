global using System;
global using System.Collections.Generic;
global using System.Linq;
global using System.Numerics;
global using StreetHoldout.Platform;
global using StreetHoldout.Platform.Hosting;
global using Xunit;
