global using Loftrun.Engine;
