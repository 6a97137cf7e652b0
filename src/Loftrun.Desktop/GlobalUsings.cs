global using System.Numerics;
global using Loftrun.Engine;
