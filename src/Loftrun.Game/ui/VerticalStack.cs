/// <summary>Lays the shown children of its rectangle one under another from the top, in hierarchy order.</summary>
public class VerticalStack : Behaviour
{
    public float spacing;

    // Also on enabling: a scene's first picture is drawn before its first frame's updates.
    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf || child is not RectTransform rt) continue;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -y);
            y += rt.canvasRect.height + spacing;
        }
    }
}
