using Loftrun.TestTools.Trials;

// Headless plays for the tests, which run several of these side by side (the engine is one per process):
// reads plays from standard input, a line each (see Plays), and answers each with a JSON line; ends when the
// input ends. A play that cannot be read ends the tool with the reason on standard error.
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
    string answer;
    try
    {
        answer = Plays.Answer(assets, line);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    answers.WriteLine(answer);
    answers.Flush();
}
return 0;
