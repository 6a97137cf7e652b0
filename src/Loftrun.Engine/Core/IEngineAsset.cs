namespace Loftrun.Engine;

/// <summary>Shared data (materials, meshes, sprites, gradients, curves): copies of objects point at the same one.</summary>
public interface IEngineAsset;
