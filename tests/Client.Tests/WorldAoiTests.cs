using System.Globalization;
using System.Numerics;
using Client.World;

namespace Client.Tests;

public class WorldAoiTests
{
    /// <summary>
    /// Runs a script of steps separated by ";" and answers the enter (+type:id) and leave (-type:id)
    /// calls, with "|" after each update. Steps: on | off | w T ID X Y (watcher) | t T ID X Y (target)
    /// | m T ID X Y (move) | u (update) | d T ID (delete) | r T ENTER LEAVE | c T ID 0/1 | x (clear all).
    /// </summary>
    internal static string Run(Aoi aoi, string script, Action<AoiEntityType, int, bool>? hook = null)
    {
        var log = new List<string>();
        for (int t = 0; t <= 40; t++)
        {
            var type = (AoiEntityType)(t - 5);
            aoi.RegisterEnterCallBackDelegate(type, (ty, id) => { log.Add($"+{(int)ty}:{id}"); hook?.Invoke(ty, id, true); });
            aoi.RegisterLeaveCallBackDelegate(type, (ty, id) => { log.Add($"-{(int)ty}:{id}"); hook?.Invoke(ty, id, false); });
        }
        var text = new List<string>();
        foreach (string raw in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] a = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int I(int i) => int.Parse(a[i], CultureInfo.InvariantCulture);
            float F(int i) => float.Parse(a[i], CultureInfo.InvariantCulture);
            switch (a[0])
            {
                case "on": aoi.SetEnable(true); break;
                case "off": aoi.SetEnable(false); break;
                case "w": aoi.AddEntity(true, (AoiEntityType)I(1), I(2), new Vector2(F(3), F(4))); break;
                case "t": aoi.AddEntity(false, (AoiEntityType)I(1), I(2), new Vector2(F(3), F(4))); break;
                case "m": aoi.EntityUpdate(Aoi.Key(I(1), I(2)), new Vector2(F(3), F(4))); break;
                case "d": aoi.DelEntity((AoiEntityType)I(1), I(2)); break;
                case "r": aoi.SetRadis((AoiEntityType)I(1), F(2), F(3)); break;
                case "c": aoi.ChangeType(Aoi.Key(I(1), I(2)), I(3) == 1); break;
                case "x": aoi.ClearAll(); break;
                case "u":
                    aoi.OnUpdate();
                    text.Add(string.Join(" ", log));
                    log.Clear();
                    break;
                default: throw new ArgumentException(raw);
            }
        }
        return string.Join("|", text);
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        { "nothing while off, then what accumulated", "t 1 5 10 0; w 1 1 0 0; u; on; u", "|+1:5" },
        { "a second add of one key changes nothing", "t 1 5 10 0; t 1 10000005 100 0; w 1 1 0 0; on; u", "+1:5" },
        { "at the enter radius pending, inside entered", "on; w 1 1 0 0; t 1 2 39 0; t 1 3 38.9 0; u", "+1:3" },
        { "a pending target enters without moving past the threshold", "on; w 1 1 0 0; t 1 2 50 0; u; u; m 1 2 38 0; u", "||+1:2" },
        { "leave only once the watcher is marked; at the leave radius stays",
            "on; w 1 1 0 0; t 1 2 10 0; u; m 1 2 60 0; u; r 1 39 45; m 1 2 45 0; u; m 1 2 45.1 0; u; r 1 39 45; u", "+1:2||||-1:2" },
        { "type 0 has no radius, high and negative types take the defaults", "on; w 1 1 0 0; t 0 2 1 0; t 30 3 38 0; t -3 4 38 0; u", "+30:3 +-3:4" },
        { "an enter radius of 0 never enters", "on; r 2 0 5; w 1 1 0 0; t 2 2 0.5 0; u", "" },
        { "two watchers: entered once", "on; w 1 1 0 0; w 1 2 1 0; t 1 3 5 0; u", "+1:3" },
        { "deleting an entity reports no leave", "on; w 1 1 0 0; t 1 2 10 0; t 1 3 20 0; u; d 1 2; d 1 1; u; x; u", "+1:2 +1:3||" },
        { "a changed watcher mark makes its pairs stale", "on; w 1 1 0 0; t 1 2 50 0; u; c 1 1 0; c 1 1 1; u; m 1 2 38 0; u; r 1 39 45; u", "|||+1:2" },
        { "one update: pending enters newest first, then leaves, then the pair passes",
            "on; w 1 1 0 0; w 1 2 1000 0; t 1 11 50 0; t 1 12 1050 0; t 1 13 10 0; u; m 1 11 30 0; m 1 12 1030 0; m 1 13 100 0; m 1 1 20 0; t 1 14 1005 0; u",
            "+1:13|+1:12 +1:11 -1:13 +1:14" },
        { "a deleted watcher frees the targets of its area", "on; w 1 1 0 0; t 1 2 10 0; u; d 1 1; w 1 3 0 0; u", "+1:2|+1:2" },
        { "pending marks are counted per target", "on; w 1 1 0 0; w 1 2 100 0; t 1 3 50 0; u; d 1 1; m 1 3 70 0; u; d 1 2; m 1 3 50 0; u; w 1 4 50 0; u",
            "|+1:3||+1:3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EntersAndLeaves(string name, string script, string expected)
    {
        _ = name;
        Assert.Equal(expected, Run(new Aoi(), script));
    }

    [Fact]
    public void KeysRadiiAndTheMoveThreshold()
    {
        var aoi = new Aoi();
        Assert.Equal(10000023, aoi.AddEntity(false, AoiEntityType.Type1, 23, Vector2.Zero));
        Assert.Equal(aoi.AddEntity(false, AoiEntityType.Type2, 5, Vector2.Zero), aoi.AddEntity(true, AoiEntityType.Type2, 10000005, Vector2.One));
        Assert.Equal(2 * 10000000 - 5, Aoi.Key(2, -5));
        Assert.Throws<ArgumentOutOfRangeException>(() => aoi.SetRadis((AoiEntityType)24, 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => aoi.SetRadis((AoiEntityType)(-1), 1, 2));
        aoi.SetRadis(AoiEntityType.Type1, -1, 5);
        aoi.SetRadis(AoiEntityType.Type1, float.NaN, 5);

        // Threshold from the smallest enter radius: 10 gives 5, and a later 50 leaves it.
        aoi.SetRadis(AoiEntityType.Type3, 10, 12);
        aoi.SetRadis(AoiEntityType.Type3, 50, 60);
        int key = aoi.AddEntity(false, AoiEntityType.Type4, 1, Vector2.Zero);
        aoi.SetEnable(true);
        aoi.OnUpdate();
        aoi.EntityUpdate(key, new Vector2(5, 0));
        Assert.Equal(0, aoi.GetEntity(key)!.flags & Aoi.MovedFlag);
        aoi.EntityUpdate(key, new Vector2(5.1f, 0));
        Assert.Equal(Aoi.MovedFlag, aoi.GetEntity(key)!.flags & Aoi.MovedFlag);
        Assert.Equal(new Vector2(5.1f, 0), aoi.GetEntity(key)!.anchor);
    }

    [Fact]
    public void CallsFromInsideACallbackApplyAfterTheUpdateInOrder()
    {
        var aoi = new Aoi();
        var keys = new List<int>();
        string result = Run(aoi, "on; w 1 1 0 0; t 2 2 10 0; t 1 3 20 0; u; u; u", (type, id, enter) =>
        {
            if (!enter || type != AoiEntityType.Type2) return;
            // Deleting the watcher and adding a new one while the update walks its lists.
            aoi.DelEntity(AoiEntityType.Type1, 1);
            keys.Add(aoi.AddEntity(true, AoiEntityType.Type1, 9, new Vector2(200, 0)));
            aoi.AddEntity(false, AoiEntityType.Type1, 10, new Vector2(205, 0));
        });
        Assert.Equal("+2:2 +1:3|+1:10|", result);
        Assert.Equal([Aoi.Key(1, 9)], keys);
        Assert.NotNull(aoi.GetEntity(Aoi.Key(1, 9)));
        Assert.Null(aoi.GetEntity(Aoi.Key(1, 1)));
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheUpdateGoesOn()
    {
        using var roots = new TestRoots();
        var aoi = new Aoi();
        var seen = new List<int>();
        aoi.RegisterEnterCallBackDelegate(AoiEntityType.Type1, (_, id) =>
        {
            seen.Add(id);
            if (id == 2) throw new InvalidOperationException("script broke");
        });
        aoi.SetEnable(true);
        aoi.AddEntity(true, AoiEntityType.Type5, 1, Vector2.Zero);
        aoi.AddEntity(false, AoiEntityType.Type1, 2, Vector2.One);
        aoi.AddEntity(false, AoiEntityType.Type1, 3, Vector2.One);
        aoi.OnUpdate();
        Assert.Equal([2, 3], seen);
        Assert.Contains("Engine (Error): Aoi callback failed: script broke", roots.LogText);
    }

    [Fact]
    public void BucketedPairTestsGiveTheCallbacksOfEveryPairInTheSameOrder()
    {
        var random = new Random(77);
        var script = new System.Text.StringBuilder("on; r 3 20 25; r 7 80 90;");
        for (int i = 0; i < 300; i++)
        {
            int type = 1 + random.Next(8);
            script.Append(random.Next(6) == 0 ? "w " : "t ").Append(type).Append(' ').Append(i).Append(' ')
                .Append(random.Next(600)).Append(' ').Append(random.Next(600)).Append(';');
        }
        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = 0; k < 40; k++)
            {
                int i = random.Next(300);
                script.Append("m ").Append("TYPE").Append(i).Append(' ').Append(i).Append(' ').Append(random.Next(600)).Append(' ').Append(random.Next(600)).Append(';');
            }
            if (frame % 20 == 5) script.Append("d TYPE7 7;");
            script.Append("u;");
        }
        // Moves name the type the entity was added with.
        string text = script.ToString();
        var types = new Dictionary<int, string>();
        foreach (string step in text.Split(';'))
        {
            string[] a = step.Trim().Split(' ');
            if (a[0] is "w" or "t") types[int.Parse(a[2], CultureInfo.InvariantCulture)] = a[1];
        }
        text = System.Text.RegularExpressions.Regex.Replace(text, @"TYPE(\d+)", m => types[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)]);

        var bucketed = new Aoi();
        var plain = new Aoi { mBucketed = false };
        string expected = Run(plain, text);
        Assert.True(expected.Replace("|", "").Length > 200);
        Assert.Equal(expected, Run(bucketed, text));
    }

    /// <summary>
    /// The cell grid and the moved list against every pair, with watcher marks switched, radii
    /// changed, entities deleted and added again, far jumps across cells and whole clears.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void IncrementalPassesMatchEveryPairThroughChurn(int seed)
    {
        var random = new Random(seed);
        var script = new System.Text.StringBuilder("on;");
        var type = new int[200];
        var alive = new bool[200];
        void Add(int i)
        {
            type[i] = 1 + random.Next(4);
            alive[i] = true;
            script.Append(random.Next(5) == 0 ? "w " : "t ").Append(type[i]).Append(' ').Append(i).Append(' ')
                .Append(random.Next(-300, 300)).Append(' ').Append(random.Next(-300, 300)).Append(';');
        }
        for (int i = 0; i < 200; i++) Add(i);
        for (int frame = 0; frame < 80; frame++)
        {
            for (int k = 0; k < 30; k++)
            {
                int i = random.Next(200);
                if (!alive[i]) continue;
                // Mostly small steps; now and then a jump far across the map.
                int spread = random.Next(10) == 0 ? 5000 : 300;
                script.Append("m ").Append(type[i]).Append(' ').Append(i).Append(' ')
                    .Append(random.Next(-spread, spread)).Append(' ').Append(random.Next(-spread, spread)).Append(';');
            }
            for (int op = 0; op < 3; op++)
            {
                int j = random.Next(200);
                switch (random.Next(8))
                {
                    case 0 when alive[j]:
                        script.Append("d ").Append(type[j]).Append(' ').Append(j).Append(';');
                        alive[j] = false;
                        break;
                    case 1 when !alive[j]: Add(j); break;
                    case 2 when alive[j]:
                        // A move first, so the mark switches on an entity that carries the moved mark.
                        script.Append("m ").Append(type[j]).Append(' ').Append(j).Append(' ').Append(random.Next(-300, 300)).Append(" 0;");
                        script.Append("c ").Append(type[j]).Append(' ').Append(j).Append(' ').Append(random.Next(2)).Append(';');
                        break;
                    case 3: script.Append("r ").Append(1 + random.Next(4)).Append(' ').Append(10 + random.Next(60)).Append(' ').Append(75 + random.Next(20)).Append(';'); break;
                }
            }
            if (frame == 50)
            {
                script.Append("x;");
                for (int i = 0; i < 200; i++) Add(i);
            }
            script.Append("u;");
        }
        string text = script.ToString();
        string expected = Run(new Aoi { mBucketed = false }, text);
        Assert.True(expected.Replace("|", "").Length > 300);
        Assert.Equal(expected, Run(new Aoi(), text));
    }

    [Fact]
    public void EntitiesAreFoundByKeyThroughAddsAndDeletesInAnyOrder()
    {
        var aoi = new Aoi();
        var random = new Random(9);
        var alive = new HashSet<int>();
        for (int round = 0; round < 4000; round++)
        {
            int type = 1 + random.Next(3), id = random.Next(1500);
            if (random.Next(3) == 0)
            {
                aoi.DelEntity((AoiEntityType)type, id);
                alive.Remove(Aoi.Key(type, id));
            }
            else alive.Add(aoi.AddEntity(false, (AoiEntityType)type, id, Vector2.Zero));
        }
        Assert.Equal(alive.Count, aoi.EntityCount);
        for (int type = 1; type <= 3; type++)
        {
            for (int id = 0; id < 1500; id++)
            {
                int key = Aoi.Key(type, id);
                Assert.Equal(alive.Contains(key), aoi.GetEntity(key) is { } e && e.key == key);
            }
        }
    }
}
