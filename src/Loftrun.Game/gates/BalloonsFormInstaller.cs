/// <summary>Local positions of the balloons in the three formations, for one number of balloons (point j for balloon j).</summary>
public class BalloonsFormInstaller : IEngineAsset
{
    public int Count = 1;
    public List<Vector3> TopForm = new();
    public List<Vector3> MiddleForm = new();
    public List<Vector3> BottomForm = new();

    public List<Vector3> PointsOf(BalloonsForm form) => form switch
    {
        BalloonsForm.TOP => TopForm,
        BalloonsForm.MIDDLE => MiddleForm,
        _ => BottomForm,
    };
}
