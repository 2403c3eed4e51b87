global using System;
global using System.Collections.Generic;
global using System.Linq;
global using System.Net;
global using System.Net.Http;
global using System.Threading.Tasks;
global using Xunit;

// Recording games uses the game's process-wide state, so the tests run one at a time (replays run isolated).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
