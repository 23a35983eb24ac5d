using System.Numerics;

namespace Desktop.Tests;

/// <summary>
/// The town as a player sees it, in one run read at several moments: the monster's flashing outline
/// leaves it as it burns, the ground stays after a ground click walks the marker, the model preview
/// draws its flat shadow, a drag on its panel never taps the town, the preview closes and opens
/// again; then at full size and again in a smaller window, Medium's fog shows and High's bloom
/// spreads a halo from the market's white awnings, rain splashes on the ground in view, rings spread
/// on the pond (in the first rain and the second), the lightning bolt shows where it strikes and
/// snow comes to lie on the ground in view; in the smaller window the burn, the walk, the
/// preview's shadow and a drag on its panel are read again.
/// </summary>
public class TownLookWindowTests
{
    private const int Width = 1280, Height = 720;

    private static string[] Key(string key) => ["keydown", key, "sleep", "0.2", "keyup", key];

    // A drag across the preview's panel, in a window the given part of the full size.
    private static string[] Drag(float scale)
    {
        string At(int v) => ((int)(v * scale)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ["mousemove", At(900), At(420), "sleep", "0.2", "mousedown", "1", "sleep", "0.3",
            "mousemove", At(950), At(430), "sleep", "0.3", "mousemove", At(1000), At(440), "sleep", "0.3", "mouseup", "1", "sleep", "1"];
    }

    // The middle colour of each channel over a box: a figure passing through it must not decide.
    internal static (int R, int G, int B) Median(ProgramRunner.ScreenShot shot, (int X, int Y) c, int halfWidth, int halfHeight)
    {
        var r = new List<int>(); var g = new List<int>(); var b = new List<int>();
        for (int y = c.Y - halfHeight; y <= c.Y + halfHeight; y++)
        {
            for (int x = c.X - halfWidth; x <= c.X + halfWidth; x++)
            {
                (int R, int G, int B) p = shot.At(x, y);
                r.Add(p.R); g.Add(p.G); b.Add(p.B);
            }
        }
        r.Sort(); g.Sort(); b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }

    internal static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;

    internal static double Apart((int R, int G, int B) p, (int R, int G, int B) q) =>
        System.Math.Sqrt((p.R - q.R) * (p.R - q.R) + (p.G - q.G) * (p.G - q.G) + (p.B - q.B) * (p.B - q.B));

    [SkippableFact]
    public void The_ground_stays_after_a_ground_click_a_drag_on_the_preview_taps_nothing_and_the_preview_opens_again()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        List<ProgramRunner.DriveStep> steps =
        [
            ProgramRunner.LoginClick(Width / 2, Height / 2 + 50),
            // The monster's first round: its outline flashes, then it burns with the outline off.
            ProgramRunner.ShotStep("[lua] effects monster outline flashes", "monster flashing", 0.4),
            ProgramRunner.ShotStep("[lua] visuals monster burns over 2 s", "monster burning", 0.6),
            ProgramRunner.ShotStep("[lua] visuals monster burns over 2 s", "monster burning later", 0.5),
            ProgramRunner.ShotStep("[lua] visuals monster burns over 2 s", "monster burning last", 0.4),
            ProgramRunner.ShotStep("[lua] effects town_marker.prefab loaded", "before", 2),
            // A tap on the grass south-west of the river walks the marker there.
            new ProgramRunner.DriveStep("[lua] effects town_marker.prefab loaded", ProgramRunner.ClickArgs(450, 600), "[lua] effects burst at"),
            ProgramRunner.ShotStep("[lua] town marker at", "walked", 3),
            new ProgramRunner.DriveStep("[lua] town marker at", Key("k"), "[lua] model aids preview open"),
            ProgramRunner.ShotStep("[lua] model aids preview shows", "preview"),
            // A drag on the panel turns the model; the town beneath sees no tap.
            new ProgramRunner.DriveStep("[lua] model aids preview shows", Drag(1f)),
            new ProgramRunner.DriveStep("[lua] model aids preview shows", Key("k"), "[lua] model aids preview closed"),
            new ProgramRunner.DriveStep("[lua] model aids preview closed", Key("k"), "[lua] model aids preview open", UntilTimes: 2),
            ProgramRunner.ShotStep("[lua] model aids preview shows", "again", 1, times: 2),
            new ProgramRunner.DriveStep("[lua] model aids preview shows", Key("k"), "[lua] model aids preview closed", UntilTimes: 2, Times: 2),
            // The tiers' looks (below).
            .. Tiers("[lua] model aids preview closed", ""),
            // Key R until it rains, whose splashes show on the ground in view; read twice, lest a
            // thunder flicker of the sun light the town up at one of them.
            new ProgramRunner.DriveStep("[lua] quality tier High:", Key("r"), "[lua] weather now rain", Fresh: true),
            ProgramRunner.ShotStep("[lua] weather splashes show", "rain", 2, fresh: true),
            ProgramRunner.ShotStep("[lua] weather splashes show", "rain again", 2, fresh: true),
        ];
        // The first strike, once its flash shows the bolt: the screen read a few times, as the bolt
        // shows only in the flash's falling parts and the line may come a frame before the picture.
        for (int i = 0; i < StrikeShots; i++) steps.Add(ProgramRunner.ShotStep("[lua] weather bolt shows", "strike " + i, 0.15, fresh: true));
        // Then rain eases off into snow, which settles on the ground (by the game's clock: a
        // loaded machine's frames take a minute to get there).
        steps.Add(new ProgramRunner.DriveStep("[lua] weather bolt shows", Key("r"), "[lua] weather now snow", Fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] weather snow lies", "snow", 3, fresh: true));
        // The window made smaller, clear again, the tiers' looks, then the rain and its first
        // strike and the snow as before.
        steps.Add(new ProgramRunner.DriveStep("[lua] weather now snow", ProgramRunner.ResizeArgs(Width * 3 / 4, Height * 3 / 4), Fresh: true));
        steps.Add(new ProgramRunner.DriveStep("[lua] weather now snow", Key("r"), "[lua] weather now clear", Fresh: true));
        steps.AddRange(Tiers("[lua] weather now clear", "resized "));
        steps.Add(new ProgramRunner.DriveStep("[lua] quality tier High:", Key("r"), "[lua] weather now rain", Fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] weather splashes show", "resized rain", 2, fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] weather splashes show", "resized rain again", 2, fresh: true));
        for (int i = 0; i < StrikeShots; i++) steps.Add(ProgramRunner.ShotStep("[lua] weather bolt shows", "resized strike " + i, 0.15, fresh: true));
        steps.Add(new ProgramRunner.DriveStep("[lua] weather bolt shows", Key("r"), "[lua] weather now snow", Fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] weather snow lies", "resized snow", 3, fresh: true));
        // Clear again in the smaller window: the monster's next logged burn, a walk to another
        // place on the grass and the preview, read as at full size.
        steps.Add(new ProgramRunner.DriveStep("[lua] weather snow lies", Key("r"), "[lua] weather now clear", Fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] visuals monster burns over 2 s", "resized monster burning", 0.6, fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] visuals monster burns over 2 s", "resized monster burning later", 0.5, fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] visuals monster burns over 2 s", "resized monster burning last", 0.4, fresh: true));
        steps.Add(new ProgramRunner.DriveStep("[lua] visuals monster burns over 2 s", ProgramRunner.ClickArgs(650 * 3 / 4, 600 * 3 / 4), "[lua] effects burst at", Fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] town marker at", "resized walked", 3, fresh: true));
        steps.Add(new ProgramRunner.DriveStep("[lua] town marker at", Key("k"), "[lua] model aids preview open", Fresh: true));
        steps.Add(ProgramRunner.ShotStep("[lua] model aids preview shows", "resized preview", fresh: true));
        steps.Add(new ProgramRunner.DriveStep("[lua] model aids preview shows", Drag(0.75f), Fresh: true));
        steps.Add(new ProgramRunner.DriveStep("[lua] model aids preview shows", Key("k"), "[lua] model aids preview closed", Fresh: true));
        // A loaded machine draws the town at High in the rain at a few seconds a frame, and the
        // strikes come by the game's clock: eight minutes at most.
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000000", "--root", root], log, steps, timeoutMs: 480_000, endAfterSteps: true);
        string text = File.ReadAllText(log);
        Assert.True(run.Done == steps.Count, $"only {run.Done} of {steps.Count} steps given:\n" + text);

        foreach ((string size, float scale) in ((string, float)[])[("", 1f), ("resized ", 0.75f)])
        {
            string where = scale < 1 ? " resized" : "";
            int S(int v) => (int)(v * scale);
            // The monster stands in its box as it starts to burn, and where the burn has cut it
            // away the grass shows: no red of the flashing outline's hull there (with the outline
            // on through the burn, 130 to 340 such pixels at full size). The burn's own glowing
            // edge has the outline's orange, so the hull is looked for once most is cut away.
            (int X, int Y) monster = Scaled(new Vector3(14.5f, 0.6f, -16.5f), scale);
            int Count(string name, Func<(int R, int G, int B), bool> what)
            {
                int n = 0;
                for (int y = monster.Y - S(23); y <= monster.Y + S(23); y++)
                {
                    for (int x = monster.X - S(25); x <= monster.X + S(25); x++) if (what(run.Shots[size + name].At(x, y))) n++;
                }
                return n;
            }
            int standing = Count("monster burning", p => !(p.G > p.R + 10 && p.G > p.B));
            Assert.True(standing > 100 * scale * scale, $"the monster's box at {monster}{where} shows {standing} pixels off the grass as it burns");
            foreach (string name in (string[])["monster burning later", "monster burning last"])
            {
                int hull = Count(name, p => p.R > 200 && p.G < 150 && p.B < 110);
                Assert.True(hull < 40 * scale * scale, $"red of the outline over the burning monster in '{size}{name}': {hull} pixels");
            }

            // The near grass is green before and after a walk (the sky's blue where the ground went).
            (int X, int Y) grass = Scaled(new Vector3(12, 0, -23.5f), scale);
            foreach (string name in scale < 1 ? (string[])["resized monster burning", "resized walked"] : ["before", "walked"])
            {
                (int R, int G, int B) g = Median(run.Shots[name], grass, S(40), S(6));
                Assert.True(g.G > g.B + 20 && g.G > g.R, $"the ground at {grass} in '{name}' is {g}");
            }

            // The preview's flat shadow lies behind the model's feet, darker than the panel beside it.
            ProgramRunner.ScreenShot preview = run.Shots[size + "preview"];
            int shadow = Brightness(Median(preview, (S(900), S(525)), S(12), S(5))), beside = Brightness(Median(preview, (S(1100), S(525)), S(12), S(5)));
            Assert.True(shadow + 40 < beside, $"the preview's shadow{where} {shadow}, the panel beside it {beside}");
        }

        // Between the preview's showing and its closing no press reached the town, at full size
        // (the first opening) and in the smaller window (the last).
        foreach ((int from, int to) in ((int, int)[])[
            (text.IndexOf("[lua] model aids preview shows", StringComparison.Ordinal), text.IndexOf("[lua] model aids preview closed", StringComparison.Ordinal)),
            (text.LastIndexOf("[lua] model aids preview shows", StringComparison.Ordinal), text.LastIndexOf("[lua] model aids preview closed", StringComparison.Ordinal))])
        {
            string[] taps = text[from..to].Split('\n').Where(l => l.Contains("[lua] effects burst at", StringComparison.Ordinal) || l.Contains("[lua] town tap", StringComparison.Ordinal)).ToArray();
            Assert.True(taps.Length == 0, "the drag on the preview tapped the town: " + string.Join("\n", taps));
        }

        // The preview closed without an error and opened again.
        string[] errors = text.Split('\n').Where(l => l.Contains("attempt to", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
        Assert.Contains("[lua] model aids preview closed", text);
        (int R, int G, int B) panel = run.Shots["again"].At(Width / 2 + 120, Height / 2 + 220);
        Assert.True(panel.B > panel.R && panel.B > 40, $"the reopened preview's background is {panel}");

        // At both sizes (the smaller window's picture in the screen's top-left corner):
        Assert.Contains("[lua] post awnings glow true", text);
        byte[] logBytes = File.ReadAllBytes(log);
        foreach ((string size, float scale) in ((string, float)[])[("", 1f), ("resized ", 0.75f)])
        {
            string where = scale < 1 ? " resized" : "";
            int S(int v) => (int)(v * scale);
            (int X, int Y) P(Vector3 world) => Scaled(world, scale);
            // Medium's fog takes the far grass well towards the fog colour, the near grass a little.
            (int R, int G, int B) fogColour = (199, 214, 235);
            (int X, int Y) far = P(new Vector3(12, 0, -0.8f)), near = P(new Vector3(12, 0, -23.5f));
            double Fog(string name, (int X, int Y) c, int halfHeight) => Apart(Median(run.Shots[size + name], c, S(40), S(halfHeight)), fogColour);
            double lowFar = Fog("low", far, 4), mediumFar = Fog("medium", far, 4), lowNear = Fog("low", near, 6), mediumNear = Fog("medium", near, 6);
            Assert.True(mediumFar < lowFar * 0.7, $"far grass from the fog colour{where}: {lowFar:F0} at Low, {mediumFar:F0} at Medium");
            Assert.True(mediumNear < lowNear && lowNear - mediumNear < lowFar - mediumFar, $"near grass from the fog colour{where}: {lowNear:F0} at Low, {mediumNear:F0} at Medium");

            // High's bloom lights the sky just beside the white awning of the market's far stall,
            // against a patch of sky far from anything bright (which takes the tier's other changes).
            (int X, int Y) edge = P(new Vector3(23.95f, 1.425f, -19.5f));
            (int X, int Y) halo = (edge.X + S(8), edge.Y), sky = (S(1150), S(450));
            int Halo(string name) => Brightness(Median(run.Shots[size + name], halo, 3, 3)) - Brightness(Median(run.Shots[size + name], sky, S(10), S(10)));
            // Without bloom the two boxes match (0 at Medium); with it the halo measured 45 and more at High.
            Assert.True(Halo("high") > Halo("medium") + 30, $"beside the awning over the far sky{where}: {Halo("medium")} at Medium, {Halo("high")} at High");

            // Lying snow: white patches on the ground where the camera looks, far more than the falling flakes make.
            int White(string name)
            {
                int n = 0;
                for (int y = S(260); y < S(640); y++)
                {
                    for (int x = S(350); x < S(900); x++)
                    {
                        if (x > S(800) && y > S(480)) continue; // the awnings
                        (int R, int G, int B) p = run.Shots[size + name].At(x, y);
                        if (p.R > 215 && p.G > 215 && p.B > 215) n++;
                    }
                }
                return n;
            }
            Assert.True(White("snow") > White("high") + 4000 * scale * scale, $"white pixels on the ground{where}: {White("high")} clear, {White("snow")} in snow");

            // The rain's splashes as spots on the ground around the middle of the view, against
            // the same ground clear (the pond, whose rings are spots too, left out); the bolt as a
            // bright ridge through the rows where it stands, far above what the same place shows
            // before the strike, and above a place as far to the side in the same picture (the
            // flash brightens it all).
            string clear = size + "high";
            int Spots(string name) => TownLookWindowTests.Spots(run.Shots[name], scale);
            int clearSpots = Spots(clear), rainSpots = Math.Max(Spots(size + "rain"), Spots(size + "rain again"));
            Assert.True(rainSpots > clearSpots + SplashMargin * scale * scale, $"spots on the ground{where}: {clearSpots} clear, {rainSpots} in rain");
            // The rain's rings on the pond, in the second rain as in the first: faint arcs over the
            // open water where the clear picture has none, far more than on the grass beside it.
            (int, int, int, int) Scaled4(int l, int t, int r, int b) => ((int)(l * scale), (int)(t * scale), (int)(r * scale), (int)(b * scale));
            (int, int, int, int) water = Scaled4(712, 335, 765, 378), besideWater = Scaled4(790, 335, 843, 378);
            (int Water, int Grass) rings = ((string[])[size + "rain", size + "rain again"])
                .Select(n => (Faint(run.Shots[clear], run.Shots[n], water), Faint(run.Shots[clear], run.Shots[n], besideWater))).MaxBy(r => r.Item1 - r.Item2);
            Assert.True(rings.Water > rings.Grass + RingMargin * scale * scale,
                $"faint marks{where} in the rain: {rings.Water} on the pond, {rings.Grass} on the grass beside it");

            // The strike whose bolt the pictures show: the last before they were read.
            string before0 = System.Text.Encoding.UTF8.GetString(logBytes, 0, (int)run.ShotLogLength[size + "strike 0"]);
            string line = before0.Split('\n').Last(l => l.Contains("[lua] weather thunder, the bolt at ", StringComparison.Ordinal));
            float[] at = [.. line[(line.IndexOf("the bolt at ", StringComparison.Ordinal) + 12)..].Trim()
                .Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture))];
            (int X, int Y) bolt = Scaled(new Vector3(at[0], at[1], at[2]), scale);
            (int X, int Y) aside = (bolt.X < Width * scale / 2 ? bolt.X + (int)(300 * scale) : bolt.X - (int)(300 * scale), bolt.Y);
            int Ridge(string name, (int X, int Y) c) => TownLookWindowTests.Ridge(run.Shots[name], c, scale);
            // The place's own ridge in the rain without a bolt: the lesser of the two rain pictures,
            // since a streak that happens to cross it in one raised that one to 70 once (40 as a rule).
            int before = Math.Min(Ridge(size + "rain", bolt), Ridge(size + "rain again", bolt));
            (int Bolt, int Aside, string Name) best = Enumerable.Range(0, StrikeShots).Select(i => size + "strike " + i)
                .Select(n => (Ridge(n, bolt), Ridge(n, aside), n)).MaxBy(r => r.Item1 - r.Item2);
            Assert.True(best.Bolt > before + BoltMargin && best.Bolt > best.Aside + BoltMargin,
                $"the ridge where the bolt stands {bolt}: {before} before the strike, {best.Bolt} in '{best.Name}' ({best.Aside} to the side)");
        }
    }

    // The tiers' looks: Low without fog, Medium with it, High with bloom. The tier and the
    // weather change by themselves too (from the device's speed, after a while): each key's answer
    // is a line written after the key.
    private static ProgramRunner.DriveStep[] Tiers(string after, string size) =>
    [
        new(after, Key("1"), "[lua] post tier 0:", Fresh: true),
        ProgramRunner.ShotStep("[lua] post tier 0:", size + "low", 2, fresh: true),
        new("[lua] post tier 0:", Key("2"), "[lua] post tier 1:", Fresh: true),
        ProgramRunner.ShotStep("[lua] post tier 1:", size + "medium", 2, fresh: true),
        new("[lua] post tier 1:", Key("3"), "[lua] quality tier High:", Fresh: true),
        ProgramRunner.ShotStep("[lua] quality tier High:", size + "high", 2, fresh: true),
    ];

    private const int StrikeShots = 12;
    // Measured at full size: 15 to 40 spots clear, 250 to 390 in rain (the margin is for full size:
    // in the smaller window 3 and 170 to 210); a ridge of 40 to 80 before the strike, 100 to 240
    // with the bolt (in the smaller window 40 and 110 to 120).
    // Faint marks, at full size: 340 to 510 on the open water, 50 to 120 on the grass beside it
    // (in the smaller window 150 to 250 against 7 to 46).
    private const int SplashMargin = 100, BoltMargin = 40, RingMargin = 150;

    // Pixels in the box a little lighter in the rain than clear (a ring's arc), not as light as a streak or splash.
    private static int Faint(ProgramRunner.ScreenShot clear, ProgramRunner.ScreenShot rain, (int Left, int Top, int Right, int Bottom) box)
    {
        int n = 0;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                (int R, int G, int B) a = clear.At(x, y), b = rain.At(x, y);
                int d = Math.Min(b.R, Math.Min(b.G, b.B)) - Math.Min(a.R, Math.Min(a.G, a.B));
                if (d is >= 8 and <= 60) n++;
            }
        }
        return n;
    }

    // Spots: small points far brighter than the ground 6 pixels (at full size) to each side, above
    // and below; a rain streak, long and near upright, has its own light above or below each of its pixels.
    private static int Spots(ProgramRunner.ScreenShot shot, float scale)
    {
        (int Left, int Top, int Right, int Bottom) ground = Box(5, -3, 19, -15, scale), pond = Box(11, -6.5f, 19.5f, -11.5f, scale);
        int apart = (int)MathF.Round(6 * scale);
        int Sum(int x, int y)
        {
            (int R, int G, int B) p = shot.At(x, y);
            return p.R + p.G + p.B;
        }
        int n = 0;
        for (int y = ground.Top; y < ground.Bottom; y++)
        {
            for (int x = ground.Left; x < ground.Right; x++)
            {
                if (x >= pond.Left && x < pond.Right && y >= pond.Top && y < pond.Bottom) continue;
                int s = Sum(x, y);
                if (s < 450 || s <= Sum(x - apart, y) + 90 || s <= Sum(x + apart, y) + 90) continue;
                bool alone = true;
                for (int d = -2; d <= 2 && alone; d++) alone = s > Sum(x + d, y - apart) + 90 && s > Sum(x + d, y + apart) + 90;
                if (alone) n++;
            }
        }
        return n;
    }

    // A world point in a window <paramref name="scale"/> times the full size, drawn from the screen's top-left corner.
    internal static (int X, int Y) Scaled(Vector3 world, float scale)
    {
        (int X, int Y) p = TownWindowTests.Screen(world);
        return ((int)MathF.Round(p.X * scale), (int)MathF.Round(p.Y * scale));
    }

    // The screen box around a rectangle of the ground, from its far left to its near right corner.
    private static (int Left, int Top, int Right, int Bottom) Box(float left, float far, float right, float near, float scale)
    {
        (int X, int Y)[] corners = [.. new[] { (left, far), (left, near), (right, far), (right, near) }
            .Select(c => Scaled(new Vector3(c.Item1, 0, c.Item2), scale))];
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    // How far a bright line stands out over the rows about a point: in each row, the most that the
    // whiteness (the least channel, smoothed over 17 pixels at full size) rises over both points 60
    // to the side; the middle of the rows' values. The bolt's glowing line crosses every row;
    // streaks and labels only some.
    private static int Ridge(ProgramRunner.ScreenShot shot, (int X, int Y) c, float scale)
    {
        int halfWidth = (int)(110 * scale), halfHeight = (int)(70 * scale), smooth = (int)MathF.Round(8 * scale), side = (int)(60 * scale);
        var rows = new List<int>();
        int from = c.X - halfWidth - side - smooth, to = c.X + halfWidth + side + smooth;
        var sums = new int[to - from + 2];
        for (int y = c.Y - halfHeight; y <= c.Y + halfHeight; y++)
        {
            for (int x = from; x <= to; x++)
            {
                (int R, int G, int B) p = shot.At(x, y);
                sums[x - from + 1] = sums[x - from] + 3 * Math.Min(p.R, Math.Min(p.G, p.B));
            }
            int Smoothed(int x) => (sums[x - from + smooth + 1] - sums[x - from - smooth]) / (2 * smooth + 1);
            int best = int.MinValue;
            for (int x = c.X - halfWidth; x <= c.X + halfWidth; x++) best = Math.Max(best, Smoothed(x) - Math.Max(Smoothed(x - side), Smoothed(x + side)));
            rows.Add(best);
        }
        rows.Sort();
        return rows[rows.Count / 2];
    }
}
