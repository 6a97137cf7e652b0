using System.Text.Json;
using Loftrun.TestTools.Trials;

// Plays levels headless with the automatic player for the trial tests, which run several of these side by
// side (the engine is one per process). Reads plays from standard input, a JSON line each (TrialPlay), and
// answers each with its result as a JSON line (TrialResult); ends when the input ends.
// Argument: the assets folder.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Loftrun.TestTools.Trials ASSETS < plays");
    return 2;
}
GameAssets assets;
try
{
    assets = GameAssets.Load(args[0]);
}
catch (AssetException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
// Only the answers go to standard output, whatever a play prints.
var answers = Console.Out;
Console.SetOut(Console.Error);
while (Console.In.ReadLine() is { } line)
{
    var play = JsonSerializer.Deserialize<TrialPlay>(line) ?? throw new InvalidDataException($"not a play: {line}");
    var frameTime = 1f / play.FramesPerSecond;
    TrialResult result;
    if (play.LevelFile is { } file)
    {
        var level = assets.Levels.FirstOrDefault(l => l.FileName == "levels/" + file);
        if (level == null)
        {
            Console.Error.WriteLine($"no level levels/{file}");
            return 1;
        }
        result = LevelTrial.Play(assets, level, new AutoPlayer(), frameTime, play.Phase, play.Seed);
    }
    else result = LevelTrial.Play(assets, play.StoredLevel, new AutoPlayer(), frameTime, play.Phase, play.Seed);
    answers.WriteLine(JsonSerializer.Serialize(result));
    answers.Flush();
}
return 0;
