global using System.Numerics;
global using Loftrun.Engine;
global using Object = Loftrun.Engine.Object;
global using Random = Loftrun.Engine.Random;
global using Color = Loftrun.Engine.Color;
