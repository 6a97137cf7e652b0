/// <summary>Keeps the course's borders on the centre line at the player's height and depth.</summary>
public class BordersController : Behaviour
{
    protected override void Update()
    {
        var p = PlayerController.Instance.transform.position;
        transform.position = new Vector3(0f, p.Y, p.Z);
    }
}
