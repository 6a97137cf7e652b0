global using System.Numerics;
global using Loftrun.Engine;
global using Loftrun.Desktop;
global using Object = Loftrun.Engine.Object;
