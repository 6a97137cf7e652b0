global using Loftrun.Engine;
global using Loftrun.Desktop;
