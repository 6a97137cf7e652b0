/// <summary>The outline points of one gate kind for each formation, in the gate's own coordinates.</summary>
public class GateFormInstaller : IEngineAsset
{
    /// <summary>1: every formation passes; 2: only top and bottom are told apart; otherwise each is its own.</summary>
    public int Count = 1;
    public List<Vector3> TopForm = new();
    public List<Vector3> MiddleForm = new();
    public List<Vector3> BottomForm = new();
}
