namespace Loftrun.Engine;

/// <summary>Something that wants to know when a transform's world placement changed.</summary>
internal interface ITransformListener
{
    void OnTransformChanged();
}
