global using System.Numerics;
global using Loftrun.Engine;
global using Object = Loftrun.Engine.Object;
