/// <summary>Which course scene 0 builds: the stored "Course" entry (0 the balloon course, 1 the gate course).</summary>
public static class CourseChoice
{
    public const string Key = "Course";
    public const int Balloons = 0;
    public const int Gates = 1;

    /// <summary>The daily level, chosen for a session: it is played on the balloon course and never stored as the choice.</summary>
    public const int Daily = 2;

    /// <summary>The stored choice; anything but the gate course's number means the balloon course.</summary>
    public static int Current => Prefs.GetInt(Key, Balloons) == Gates ? Gates : Balloons;

    public static bool IsGates => Current == Gates;

    public static void Store(int course) => Prefs.SetInt(Key, course == Gates ? Gates : Balloons);

    /// <summary>Stores the choice and starts that course (an empty event hub, scene 0 anew).</summary>
    public static void Switch(int course)
    {
        Store(course);
        EventManager.Reset();
        SceneManager.LoadScene(0);
    }

    /// <summary>The course's name as the command line and the report spell it.</summary>
    public static string NameOf(int course) => course == Gates ? "gates" : "balloons";

    public static int? Parse(string name) => name switch
    {
        "balloons" => Balloons,
        "gates" => Gates,
        "daily" => Daily,
        _ => null,
    };
}
