using System.Globalization;
using System.Text;

/// <summary>
/// Writes balloon-course levels from the pieces the designed ones use: ground and hills, small gaps and pits,
/// blocks to climb, hazards to fly over, a no-fly curtain, balloons and coins to pick up, the finish line and its
/// staircase. The same seed and hardness give the same file, byte for byte, on every machine (the level's own
/// random numbers come from a generator written here, not the runtime's). The file reads like a designed one:
/// one piece a line, in course order, for a designer to open and change.
/// </summary>
public static class LevelGenerator
{
    private static readonly string[] Colours = ["red", "green", "blue", "yellow", "pink", "orange", "purple"];
    private static readonly string[] FirstWords = ["Windy", "Sunny", "Misty", "Breezy", "Golden", "Silver", "Quiet", "Lofty", "Rolling", "Bright", "Drifting", "Hidden"];
    private static readonly string[] SecondWords = ["Ridge", "Meadow", "Hollow", "Heights", "Fields", "Steps", "Valley", "Crossing", "Climb", "Pass", "Ledges", "Run"];

    /// <summary>
    /// A level as JSON text. <paramref name="hardness"/> from 0 (a first level) to 1 (the hardest designed ones)
    /// sets the length, how many hazards and pits come and how tall they are, the curtain and the staircase.
    /// </summary>
    public static string Generate(int seed, float hardness, string? schemaPath = null)
    {
        hardness = Math.Clamp(hardness, 0f, 1f);
        var rng = new LevelRandom(seed);
        var w = new PieceWriter();
        var name = $"{rng.Pick(FirstWords)} {rng.Pick(SecondWords)}";

        // The opening, as every designed level has it: three balloons to lift with and a row of coins.
        var flatFrom = -30f;
        w.Balloon(9, 1.3f, rng.Pick(Colours));
        w.Balloon(13, 1.3f, rng.Pick(Colours));
        w.Balloon(17, 1.3f, rng.Pick(Colours));
        w.Coins(24, 0.9f, 6, 1.8f, 0f);

        var finish = 190f + 90f * hardness + rng.Range(0f, 30f);
        var curtainAt = hardness > 0.35f && rng.Chance(0.5f + 0.4f * hardness) ? finish - rng.Range(30f, 40f) : float.NaN;
        var z = 38f;
        var sinceBalloons = 0f;
        while (z < finish - 45f)
        {
            // Balloons come often enough that the hazards can be flown over.
            if (sinceBalloons > 30f - 8f * hardness || rng.Chance(0.08f))
            {
                var count = rng.Next(2, 4);
                for (var i = 0; i < count; i++) w.Balloon(z + 3f * i, 1.3f, rng.Pick(Colours));
                z += 3f * count + 6f;
                sinceBalloons = 0f;
                continue;
            }
            var before = z;
            var roll = rng.Range(0f, 1f);
            if (roll < 0.12f)
            {
                // A block to climb, coins on top.
                var length = rng.Range(4f, 8f);
                var height = 1.5f + rng.Range(0f, 2.5f) * (0.4f + hardness);
                w.Block(z, length, height);
                w.Coins(z + 1.5f, height + 0.9f, Math.Max(2, (int)(length / 1.5f)), 1.5f, 0f);
                z += length + rng.Range(8f, 12f);
            }
            else if (roll < 0.18f)
            {
                // A crack the runner runs over.
                w.Gap(z, rng.Range(0.5f, 0.9f), 3f);
                z += rng.Range(7f, 10f);
            }
            else if (roll < 0.28f)
            {
                // A pit to fall into and climb out of, coins arcing over it for a flight.
                var length = 3f + rng.Range(0f, 4f) * (0.5f + hardness);
                w.Coins(z - 3f, 2f, 6, 1.5f, 2.5f);
                w.Gap(z, length, 3f);
                z += length + rng.Range(10f, 14f);
            }
            else if (roll < 0.62f + 0.12f * hardness)
            {
                // A hazard: flown over with the balloons picked up before it, or it takes one.
                var height = 1f + rng.Range(0f, 1.4f) * (0.2f + hardness);
                var style = height > 1.8f ? "saw" : rng.Chance(0.3f) ? "bar" : "spikes";
                w.Hazard(z, rng.Range(1f, 1.6f), height, style);
                z += rng.Range(12f, 18f) - 4f * hardness;
            }
            else if (roll < 0.82f && z > 60f && z + 60f < finish - 45f)
            {
                // A hill up to a plateau and down again; the ground is cut into its stretches around it.
                var angle = rng.Range(10f, 16f);
                var length = rng.Range(10f, 13f);
                var plateau = rng.Range(15f, 24f);
                var top = Round(length * MathF.Tan(angle * MathF.PI / 180f));
                w.Ground(flatFrom, z - flatFrom, null);
                w.Hill(z, length, angle);
                w.Ground(z + length, plateau, top);
                w.Coins(z + length + 3f, top + 1.4f, 7, 2f, 5f);
                w.Hill(z + length + plateau, length, -angle);
                flatFrom = z + 2f * length + plateau;
                z = flatFrom + rng.Range(8f, 12f);
            }
            else
            {
                // Coins along the way.
                w.Coins(z, rng.Chance(0.5f) ? 0.9f : 2.2f, rng.Next(4, 9), 1.8f, rng.Chance(0.3f) ? 3f : 0f);
                z += rng.Range(8f, 12f);
            }
            sinceBalloons += z - before;
        }

        // The run-in to the finish: balloons to climb the staircase with (more for a taller one).
        var steps = Math.Clamp(10 + (int)MathF.Round(hardness * 22f) + rng.Next(0, 4), 8, 40);
        var lift = 3 + (int)MathF.Round(hardness * 3f);
        var runIn = Math.Max(z, finish - 40f);
        if (!float.IsNaN(curtainAt) && curtainAt < runIn + 3f * lift + 8f) curtainAt = float.NaN;
        for (var i = 0; i < lift; i++) w.Balloon(runIn + 3f * i, 1.3f, rng.Pick(Colours));
        if (!float.IsNaN(curtainAt)) w.Destroyer(curtainAt, 6f, 9f, 60f);
        w.Coins(finish - 26f, 0.9f, 8, 1.8f, 0f);
        var stairs = finish + 12f;
        w.Ground(flatFrom, stairs + steps * FinishGenerator.StepSpacing + 30f - flatFrom, null);
        w.FinishLine(finish);
        w.Staircase(stairs, steps);
        return w.ToJson(name, schemaPath);
    }

    private static float Round(float v) => MathF.Round(v, 4);

    /// <summary>The pieces in course order, each written on its line the way the designed files are.</summary>
    private sealed class PieceWriter
    {
        private readonly List<(float Z, int Order, string Line)> _pieces = new();

        private void Add(float z, string line) => _pieces.Add((z, _pieces.Count, line));

        private static string N(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

        public void Ground(float z, float length, float? top) =>
            Add(z, top is { } t ? $"{{ \"type\": \"ground\", \"z\": {N(z)}, \"length\": {N(length)}, \"top\": {t.ToString("0.####", CultureInfo.InvariantCulture)} }}" : $"{{ \"type\": \"ground\", \"z\": {N(z)}, \"length\": {N(length)} }}");

        public void Hill(float z, float length, float angle) => Add(z, $"{{ \"type\": \"hill\", \"z\": {N(z)}, \"length\": {N(length)}, \"angle\": {N(angle)} }}");
        public void Balloon(float z, float y, string colour) => Add(z, $"{{ \"type\": \"balloon\", \"z\": {N(z)}, \"y\": {N(y)}, \"color\": \"{colour}\" }}");
        public void Block(float z, float length, float height) => Add(z, $"{{ \"type\": \"block\", \"z\": {N(z)}, \"length\": {N(length)}, \"height\": {N(height)} }}");
        public void Gap(float z, float length, float depth) => Add(z, $"{{ \"type\": \"gap\", \"z\": {N(z)}, \"length\": {N(length)}, \"depth\": {N(depth)} }}");
        public void Hazard(float z, float length, float height, string style) => Add(z, $"{{ \"type\": \"hazard\", \"z\": {N(z)}, \"length\": {N(length)}, \"height\": {N(height)}, \"style\": \"{style}\" }}");
        public void Destroyer(float z, float length, float y, float height) => Add(z, $"{{ \"type\": \"destroyer\", \"z\": {N(z)}, \"length\": {N(length)}, \"y\": {N(y)}, \"height\": {N(height)} }}");
        public void FinishLine(float z) => Add(z, $"{{ \"type\": \"finishLine\", \"z\": {N(z)} }}");
        public void Staircase(float z, int steps) => Add(z, $"{{ \"type\": \"staircase\", \"basePosition\": [0, 0, {N(z)}], \"finishesCount\": {steps} }}");

        public void Coins(float z, float y, int count, float spacing, float arc) =>
            Add(z, arc == 0f
                ? $"{{ \"type\": \"coins\", \"z\": {N(z)}, \"y\": {N(y)}, \"count\": {count}, \"spacing\": {N(spacing)} }}"
                : $"{{ \"type\": \"coins\", \"z\": {N(z)}, \"y\": {N(y)}, \"count\": {count}, \"spacing\": {N(spacing)}, \"arc\": {N(arc)} }}");

        public string ToJson(string name, string? schemaPath)
        {
            var s = new StringBuilder();
            s.Append("{\n");
            if (schemaPath != null) s.Append(CultureInfo.InvariantCulture, $"  \"$schema\": \"{schemaPath}\",\n");
            s.Append(CultureInfo.InvariantCulture, $"  \"name\": \"{name}\",\n");
            s.Append("  \"pieces\": [\n");
            var ordered = _pieces.OrderBy(p => p.Z).ThenBy(p => p.Order).ToList();
            for (var i = 0; i < ordered.Count; i++)
                s.Append("    ").Append(ordered[i].Line).Append(i + 1 < ordered.Count ? ",\n" : "\n");
            s.Append("  ]\n}\n");
            return s.ToString();
        }
    }

    /// <summary>SplitMix64: the same numbers from the same seed on every runtime.</summary>
    private sealed class LevelRandom(int seed)
    {
        private ulong _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

        private ulong NextBits()
        {
            var z = unchecked(_state += 0x9E3779B97F4A7C15UL);
            z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
            z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
            return z ^ (z >> 31);
        }

        /// <summary>A float in [min, max).</summary>
        public float Range(float min, float max) => min + (max - min) * (float)((NextBits() >> 40) / (double)(1UL << 24));

        /// <summary>An integer in [min, maxExclusive).</summary>
        public int Next(int min, int maxExclusive) => min + (int)(NextBits() % (ulong)(maxExclusive - min));

        public bool Chance(float p) => Range(0f, 1f) < p;

        public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];
    }
}
