using System.Globalization;
using System.Numerics;
using Engine.Json;
using Engine.Rendering;
using Springshot.Game.Props;

namespace Springshot.Game.Levels;

/// <summary>
/// Reads and checks a level file (<c>content/levels/&lt;name&gt;.json</c>). The reader is strict: an
/// unknown field, a wrong type, a value out of range or a layout that cannot be played (a bot the
/// player can never see, a jump that cannot land, a chain that does not reach its grab point)
/// throws <see cref="LevelFormatException"/> naming the file, the field and the problem. The format
/// is described in <c>content/levels/README.md</c>.
/// </summary>
public static class LevelFile
{
    /// <summary>How far the trampoline chapter's sight line reaches from the player's weapon.</summary>
    public const float SightLength = 15;

    /// <summary>
    /// How far right of the player's centre its sight line runs: it starts at the gun in the
    /// player's right hand. The figure test keeps this in step with the player figure.
    /// </summary>
    public const float SightOffsetX = 0.34f;

    /// <summary>How far off the sight line (in x) a bot's centre may stand and still be hit: well inside its body's radius.</summary>
    public const float SightHalfWidth = 0.25f;

    /// <summary>How far off the sight line (in x) a barrel's centre may stand and still be hit.</summary>
    public const float BarrelSightHalfWidth = 0.5f;

    /// <summary>The slack allowed where two points must line up (jump lanes, chains).</summary>
    public const float AlignTolerance = 0.05f;

    /// <summary>The least height of a chain's anchor over the grab point: the player's reach plus a few links.</summary>
    public const float MinChainDrop = 3;

    /// <summary>The player figure's radius, for the ways it moves along.</summary>
    private const float PlayerRadius = 0.4f;

    /// <summary>How high above a figure's feet its spine (and, on the rising player, its gun) is.</summary>
    private const float SpineHeight = 1.2f;

    /// <summary>How far the player coasts up after its driven rise ends, at most.</summary>
    private const float CoastHeight = 4.5f;

    /// <summary>Reads the file at <paramref name="path"/>; the level's name is the file name without extension.</summary>
    public static LevelDefinition Read(string path)
    {
        var file = System.IO.Path.GetFileName(path);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(file, "", $"cannot be read: {e.Message}", e);
        }

        return Parse(text, file, System.IO.Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Parses a level's text; <paramref name="file"/> names it in messages.</summary>
    public static LevelDefinition Parse(string text, string file, string name)
    {
        Dictionary<string, object?> root;
        try
        {
            root = JsonReader.ParseObject(text);
        }
        catch (JsonParseException e)
        {
            throw new LevelFormatException(file, "", $"not valid JSON: {e.Message}", e);
        }

        var fields = new JsonFields(file, "", root);
        var sky = fields.RequiredObject("sky");
        var player = fields.RequiredObject("player");
        var tracker = fields.OptionalObject("tracker");
        var camera = fields.RequiredObject("camera");
        var chapterFields = fields.ObjectArray("chapters", required: true);
        var level = new LevelDefinition
        {
            File = file,
            Name = name,
            Title = fields.OptionalString("title", name),
            Health = fields.OptionalInt("health", 3, 1, 99),
            World = Enum.Parse<World>(fields.Choice("world", "meadow", "meadow", "harbor", "summit", "canyon", "rooftop"), ignoreCase: true),
            Sky = new SkyDefinition(sky.RequiredColor("top"), sky.RequiredColor("horizon"), sky.RequiredColor("bottom")),
            PlayerStart = player.RequiredVector("position"),
            TrackerLookOffset = tracker?.OptionalVector("lookOffset", new Vector3(0, 1.2f, 2)) ?? new Vector3(0, 1.2f, 2),
            Camera = new CameraDefinition(
                camera.RequiredVector("offset"),
                camera.OptionalNumber("fieldOfView", 60, 20, 120),
                camera.OptionalNumber("damping", 0.12f, 0, 2)),
            Chapters = chapterFields.Select((c, i) => ReadChapter(c, i, chapterFields.Count)).ToList(),
            Confetti = ReadConfetti(fields.OptionalObject("confetti")),
        };
        sky.EnsureNoOtherFields();
        player.EnsureNoOtherFields();
        tracker?.EnsureNoOtherFields();
        camera.EnsureNoOtherFields();
        fields.EnsureNoOtherFields();
        if (level.Chapters.Count == 0)
        {
            throw fields.Error("chapters", "a level needs at least one chapter");
        }

        CheckSequence(level, fields);
        return level;
    }

    private static ChapterDefinition ReadChapter(JsonFields c, int index, int count)
    {
        var kind = c.Choice("kind", null, "trampoline", "swing", "end") switch
        {
            "trampoline" => ChapterKind.Trampoline,
            "swing" => ChapterKind.Swing,
            "end" => ChapterKind.End,
            var other => throw c.Error("kind", $"unknown chapter kind \"{other}\""),
        };
        var isLast = index == count - 1;
        if (kind == ChapterKind.End && !isLast)
        {
            throw c.Error("kind", "the end chapter closes the level: it must be the last chapter");
        }

        if (isLast && kind != ChapterKind.End)
        {
            throw c.Error("kind", "the last chapter must be the end chapter (\"end\")");
        }

        var crossHair = c.OptionalObject("crossHair");
        // A swing chapter ends as it begins: it has nothing to aim at, so it shows no aid by default.
        var aimsByDefault = kind != ChapterKind.Swing;
        var chapter = new ChapterDefinition
        {
            Name = c.OptionalString("name", $"Chapter {(index + 1).ToString(CultureInfo.InvariantCulture)}"),
            Kind = kind,
            StartTarget = c.OptionalVectorOrNull("startTarget"),
            CrossHair = new CrossHairDefinition(
                crossHair?.OptionalBool("enabled", aimsByDefault) ?? aimsByDefault,
                crossHair?.OptionalNumber("size", 1, 0.05f, 10) ?? 1,
                crossHair?.OptionalBool("laser", false) ?? false,
                crossHair?.OptionalNumber("laserLength", 15, 0.5f, 200) ?? 15),
            Bots = c.ObjectArray("bots").Select(ReadBot).ToList(),
            Barrels = c.ObjectArray("barrels").Select(b =>
            {
                var barrel = new BarrelDefinition(b.RequiredVector("position"), b.OptionalNumber("radius", 2.5f, 0.1f, 20));
                b.EnsureNoOtherFields();
                return barrel;
            }).ToList(),
            Walls = c.ObjectArray("walls").Select(w => ReadBlock(w, Color.FromHex("#9AD8F0"))).ToList(),
            Platforms = c.ObjectArray("platforms").Select(p => ReadBlock(p, Color.FromHex("#C9A27A"))).ToList(),
            Trampolines = c.ObjectArray("trampolines").Select(t =>
            {
                var trampoline = new TrampolineDefinition(t.RequiredVector("position"), t.OptionalNumber("size", 2.4f, 0.5f, 20));
                t.EnsureNoOtherFields();
                return trampoline;
            }).ToList(),
            Transition = c.OptionalObject("transition") is { } t ? ReadTransition(t) : null,
        };

        if (kind == ChapterKind.Trampoline)
        {
            var slow = c.OptionalObject("slowMotion");
            chapter = chapter with
            {
                SlowMotion = new SlowMotionDefinition(
                    slow?.OptionalBool("enabled", true) ?? true,
                    slow?.OptionalNumber("distance", 1, 0, 20) ?? 1,
                    slow?.OptionalNumber("timeScale", 0.3f, 0.05f, 1) ?? 0.3f),
                JumpOffset = c.OptionalNumber("jumpOffset", 1, 0, 20),
                MoveSpeed = c.OptionalNumber("moveSpeed", 6, 0.5f, 50),
            };
            slow?.EnsureNoOtherFields();
        }

        if (kind == ChapterKind.End)
        {
            chapter = chapter with { End = ReadEnd(c.RequiredObject("end")) };
        }

        crossHair?.EnsureNoOtherFields();
        c.EnsureNoOtherFields();
        CheckChapterContents(chapter, c);
        return chapter;
    }

    private static BotDefinition ReadBot(JsonFields b)
    {
        var kind = b.Choice("kind", "plain", "plain", "ai") == "ai" ? BotKind.Ai : BotKind.Plain;
        var bot = new BotDefinition(
            kind,
            b.RequiredVector("position"),
            b.OptionalNumber("facing", 180, -360, 360),
            kind == BotKind.Ai ? b.OptionalNumber("speed", 3.5f, 0.5f, 20) : 0);
        b.EnsureNoOtherFields();
        return bot;
    }

    private static BlockDefinition ReadBlock(JsonFields b, Color fallback)
    {
        var block = new BlockDefinition(b.RequiredVector("position"), b.RequiredVector("size"), b.OptionalColor("color", fallback));
        if (block.Size.X <= 0 || block.Size.Y <= 0 || block.Size.Z <= 0)
        {
            throw b.Error("size", "every side of a block must be above 0");
        }

        b.EnsureNoOtherFields();
        return block;
    }

    private static TransitionDefinition ReadTransition(JsonFields t)
    {
        TransitionDefinition transition;
        if (t.Choice("kind", null, "jump", "swing") == "jump")
        {
            transition = new TransitionDefinition(TransitionKind.Jump, default, null, 0);
        }
        else
        {
            var chain = t.RequiredObject("chain");
            transition = new TransitionDefinition(
                TransitionKind.Swing,
                t.RequiredVector("grabPoint"),
                new ChainDefinition(chain.RequiredVector("anchor")),
                t.OptionalNumber("duration", 0.5f, 0.1f, 10));
            chain.EnsureNoOtherFields();
            var anchor = transition.Chain!.Anchor;
            var grab = transition.GrabPoint;
            if (anchor.Y < grab.Y + MinChainDrop)
            {
                throw chain.Error("anchor", $"the chain hangs from its anchor down to the hands of the player at the grab point: the anchor must be at least {Format(MinChainDrop)} above the grab point");
            }

            if (MathF.Abs(anchor.X - grab.X) > AlignTolerance || MathF.Abs(anchor.Z - grab.Z) > AlignTolerance)
            {
                throw chain.Error("anchor", "the chain hangs straight down: the anchor must be right above the grab point (same x and z)");
            }
        }

        t.EnsureNoOtherFields();
        return transition;
    }

    private static EndSetupDefinition ReadEnd(JsonFields e)
    {
        var final = e.RequiredObject("finalCamera");
        var complete = e.RequiredObject("completeCamera");
        var setup = new EndSetupDefinition(
            ReadShot(final),
            ReadShot(complete),
            e.OptionalNumber("shootDelay", 0.1f, 0.01f, 5),
            e.OptionalNumber("gunAnimationSpeed", 15, 0, 90));
        e.EnsureNoOtherFields();
        return setup;
    }

    private static ShotDefinition ReadShot(JsonFields s)
    {
        var shot = new ShotDefinition(s.RequiredVector("position"), s.RequiredVector("lookAt"), s.OptionalNumber("fieldOfView", 60, 20, 120));
        if (Vector3.Distance(shot.Position, shot.LookAt) < 0.1f)
        {
            throw s.Error("lookAt", "a camera cannot look at its own position");
        }

        s.EnsureNoOtherFields();
        return shot;
    }

    private static ConfettiDefinition? ReadConfetti(JsonFields? c)
    {
        if (c is null)
        {
            return null;
        }

        var confetti = new ConfettiDefinition(c.RequiredVector("position"), c.OptionalNumber("spread", 3, 0.2f, 20));
        c.EnsureNoOtherFields();
        return confetti;
    }

    /// <summary>What one chapter must hold to be playable on its own.</summary>
    private static void CheckChapterContents(ChapterDefinition chapter, JsonFields c)
    {
        switch (chapter.Kind)
        {
            case ChapterKind.Trampoline:
                if (chapter.Trampolines.Count == 0)
                {
                    throw c.Error("trampolines", "a trampoline chapter needs at least one trampoline");
                }

                if (chapter.Bots.Count == 0)
                {
                    throw c.Error("bots", "a trampoline chapter is won by killing its bots: it needs at least one");
                }

                ForbidKind(chapter, c, BotKind.Ai, "a trampoline chapter's bots are \"plain\" (AI bots run at the player in the end chapter)");
                break;
            case ChapterKind.Swing:
                if (chapter.CrossHair.Enabled || chapter.CrossHair.Laser)
                {
                    throw new LevelFormatException(c.File, c.FieldPath("crossHair"), "a swing chapter ends as soon as it begins and aims at nothing: its cross-hair and laser stay off (the cross-hair would stand at the world's origin)");
                }

                if (chapter.Bots.Count > 0)
                {
                    throw c.Error("bots", "a swing chapter ends as soon as it begins, so its bots could never be fought");
                }

                if (chapter.Transition is null)
                {
                    throw c.Error("transition", "a swing chapter only carries the player on: it needs a transition");
                }

                break;
            case ChapterKind.End:
                if (chapter.Bots.Count == 0)
                {
                    throw c.Error("bots", "an end chapter is won by killing its bots: it needs at least one");
                }

                ForbidKind(chapter, c, BotKind.Plain, "the end chapter's bots must be \"ai\": they run at the player");
                var camera = chapter.End!.FinalCamera;
                for (var i = 0; i < chapter.Bots.Count; i++)
                {
                    if (chapter.Bots[i].Position.Z < camera.Position.Z + 4)
                    {
                        throw new LevelFormatException(c.File, $"{c.FieldPath("bots")}[{i.ToString(CultureInfo.InvariantCulture)}].position", "an end chapter's bot must start at least 4 ahead (in z) of the final camera, or it reaches the player at once");
                    }
                }

                break;
        }
    }

    private static void ForbidKind(ChapterDefinition chapter, JsonFields c, BotKind kind, string problem)
    {
        var index = chapter.Bots.ToList().FindIndex(b => b.Kind == kind);
        if (index >= 0)
        {
            throw new LevelFormatException(c.File, $"{c.FieldPath("bots")}[{index.ToString(CultureInfo.InvariantCulture)}].kind", problem);
        }
    }

    /// <summary>What the chapters must agree on: order, start targets, sight lines, jump lanes, swings.</summary>
    private static void CheckSequence(LevelDefinition level, JsonFields fields)
    {
        var chapters = level.Chapters;
        string At(int i, string field) => $"chapters[{i.ToString(CultureInfo.InvariantCulture)}]{(field.Length == 0 ? "" : "." + field)}";
        LevelFormatException Error(int i, string field, string problem) => new(fields.File, At(i, field), problem);

        for (var i = 0; i < chapters.Count; i++)
        {
            if (i > 0 && chapters[i].StartTarget is null)
            {
                throw Error(i, "startTarget", "missing; every chapter after the first needs the point where the player arrives");
            }
        }

        for (var i = 0; i < chapters.Count; i++)
        {
            var chapter = chapters[i];
            var isLast = i == chapters.Count - 1;
            if (isLast && chapter.Transition is not null)
            {
                throw Error(i, "transition", "the last chapter completes the level, so its transition would never play");
            }

            // Where the player is while this chapter plays: it arrives at the start target and
            // bounces straight up and down there.
            var lane = StartOf(level, i);
            if (chapter.Kind == ChapterKind.Trampoline)
            {
                CheckTrampolineLane(chapter, lane, i, Error);
            }

            if (!isLast)
            {
                CheckTransition(chapter, lane, chapters[i + 1].StartTarget!.Value, i, Error);
                CheckSwingPaths(chapter, chapters[i + 1], lane, i, Error);
            }
        }
    }

    private static Vector3 StartOf(LevelDefinition level, int index) =>
        level.Chapters[index].StartTarget ?? level.PlayerStart;

    private static void CheckTrampolineLane(ChapterDefinition chapter, Vector3 lane, int i, Func<int, string, string, LevelFormatException> error)
    {
        var under = chapter.Trampolines.ToList().FindIndex(t =>
            MathF.Abs(t.Position.X - lane.X) <= (t.Size * 0.5f) - 0.3f
            && MathF.Abs(t.Position.Z - lane.Z) <= (t.Size * 0.5f) - 0.3f
            && t.Position.Y < lane.Y - 1);
        if (under < 0)
        {
            throw error(i, i == 0 ? "trampolines" : "startTarget", "no trampoline lies at least 1 below the point where the player arrives (within its size, 0.3 from the rim)");
        }

        var floor = chapter.Trampolines[under].Position.Y;
        CheckBounceColumn(chapter, lane, floor, i, error);
        var sightX = lane.X + SightOffsetX;
        for (var b = 0; b < chapter.Bots.Count; b++)
        {
            var bot = chapter.Bots[b].Position;
            var field = $"bots[{b.ToString(CultureInfo.InvariantCulture)}].position";
            // A bot off the sight line can still die: in the blast of a barrel that is on it.
            var blasted = chapter.Barrels.Any(barrel =>
                MathF.Abs(barrel.Position.X - sightX) <= BarrelSightHalfWidth && Vector3.Distance(barrel.Position, bot) < barrel.Radius - 0.2f);
            if (MathF.Abs(bot.X - sightX) > SightHalfWidth && !blasted)
            {
                throw error(i, field, $"the player rises at x {Format(lane.X)} and its sight line runs along +z at x {Format(sightX)} (its gun hand): a bot at x {Format(bot.X)} is never in it, nor in the blast of a barrel on it");
            }

            var ahead = bot.Z - lane.Z;
            if (ahead < 1.5f || ahead > SightLength - 1.5f)
            {
                throw error(i, field, $"a bot must stand 1.5 to {Format(SightLength - 1.5f)} ahead (in z) of the rising player to be seen and shot; this one is {Format(ahead)}");
            }

            if (bot.Y < floor + 1.5f)
            {
                throw error(i, field, "a bot must stand at least 1.5 above the trampoline, where the rising player can be level with it");
            }

            if (!blasted && SightBlocker(chapter, new Vector3(sightX, bot.Y + SpineHeight, lane.Z), bot.Z - 0.3f) is { } blocker)
            {
                throw error(i, field, $"{At(i, blocker)} stands between the rising player's gun and this bot: no shot can reach it");
            }
        }

        for (var b = 0; b < chapter.Barrels.Count; b++)
        {
            var barrel = chapter.Barrels[b].Position;
            if (MathF.Abs(barrel.X - sightX) <= BarrelSightHalfWidth && SightBlocker(chapter, new Vector3(sightX, barrel.Y, lane.Z), barrel.Z - 0.3f) is { } blocker)
            {
                throw error(i, $"barrels[{b.ToString(CultureInfo.InvariantCulture)}].position", $"{At(i, blocker)} stands between the rising player's gun and this barrel: no shot can reach it");
            }
        }
    }

    /// <summary>
    /// The player bounces straight up and down on its lane, from the trampoline to above the
    /// highest bot: nothing solid may stand in that column, or the player lands on it and no
    /// bounce ever comes again.
    /// </summary>
    private static void CheckBounceColumn(ChapterDefinition chapter, Vector3 lane, float floor, int i, Func<int, string, string, LevelFormatException> error)
    {
        var top = chapter.Bots.Max(b => b.Position.Y) + SpineHeight + chapter.JumpOffset + CoastHeight;
        var min = new Vector3(lane.X - PlayerRadius, floor + 0.05f, lane.Z - PlayerRadius);
        var max = new Vector3(lane.X + PlayerRadius, top, lane.Z + PlayerRadius);
        foreach (var (block, field) in Solids(chapter))
        {
            var low = block.Position - (block.Size * 0.5f);
            var high = block.Position + (block.Size * 0.5f);
            if (low.X < max.X && high.X > min.X && low.Y < max.Y && high.Y > min.Y && low.Z < max.Z && high.Z > min.Z)
            {
                throw error(i, field, $"stands in the way of the bounce: the player rises and falls at x {Format(lane.X)}, z {Format(lane.Z)} from the trampoline (y {Format(floor)}) to y {Format(top)}");
            }
        }
    }

    /// <summary>The first platform (walls break under a shot) crossed by the sight line from <paramref name="gun"/> along +z to <paramref name="toZ"/>.</summary>
    private static string? SightBlocker(ChapterDefinition chapter, Vector3 gun, float toZ)
    {
        var to = gun with { Z = toZ };
        for (var p = 0; p < chapter.Platforms.Count; p++)
        {
            var block = chapter.Platforms[p];
            if (SegmentHitsBox(gun, to, block.Position - (block.Size * 0.5f), block.Position + (block.Size * 0.5f)))
            {
                return $"platforms[{p.ToString(CultureInfo.InvariantCulture)}]";
            }
        }

        return null;
    }

    private static IEnumerable<(BlockDefinition Block, string Field)> Solids(ChapterDefinition chapter)
    {
        for (var p = 0; p < chapter.Platforms.Count; p++)
        {
            yield return (chapter.Platforms[p], $"platforms[{p.ToString(CultureInfo.InvariantCulture)}]");
        }

        for (var w = 0; w < chapter.Walls.Count; w++)
        {
            yield return (chapter.Walls[w], $"walls[{w.ToString(CultureInfo.InvariantCulture)}]");
        }
    }

    private static string At(int chapter, string field) => $"chapters[{chapter.ToString(CultureInfo.InvariantCulture)}].{field}";

    private static void CheckTransition(ChapterDefinition chapter, Vector3 lane, Vector3 next, int i, Func<int, string, string, LevelFormatException> error)
    {
        var transition = chapter.Transition;
        if (transition is null)
        {
            return;
        }

        if (transition.Kind == TransitionKind.Jump)
        {
            // The flight moves only along +z and keeps x: the next start must lie on that lane.
            if (MathF.Abs(next.X - lane.X) > AlignTolerance)
            {
                throw error(i + 1, "startTarget", $"a jump keeps x: it takes off at x {Format(lane.X)} and cannot land at x {Format(next.X)}");
            }

            if (next.Z <= lane.Z + 1)
            {
                throw error(i + 1, "startTarget", "a jump flies forward along +z: the next start must lie at least 1 further in z than the take-off");
            }

            return;
        }

        var grab = transition.GrabPoint;
        if (grab.Z < lane.Z - AlignTolerance || grab.Z > next.Z)
        {
            throw error(i, "transition.grabPoint", $"the grab point must lie between the take-off (z {Format(lane.Z)}) and the next start (z {Format(next.Z)})");
        }
    }

    /// <summary>
    /// A swing steers the player in straight lines with its collider on: from where it takes off
    /// to the grab point, and from there to the next start. Nothing solid of either chapter may
    /// stand in the way (bots excepted: they are dead by then). A trampoline chapter's player may
    /// take off anywhere on its lane, so the whole height of the lane is tried.
    /// </summary>
    private static void CheckSwingPaths(ChapterDefinition chapter, ChapterDefinition next, Vector3 lane, int i, Func<int, string, string, LevelFormatException> error)
    {
        if (chapter.Transition is not { Kind: TransitionKind.Swing } swing)
        {
            return;
        }

        var solids = new List<(BlockDefinition Block, string Field)>();
        void Collect(ChapterDefinition owner, int index)
        {
            for (var b = 0; b < owner.Platforms.Count; b++)
            {
                solids.Add((owner.Platforms[b], $"chapters[{index.ToString(CultureInfo.InvariantCulture)}].platforms[{b.ToString(CultureInfo.InvariantCulture)}]"));
            }

            for (var w = 0; w < owner.Walls.Count; w++)
            {
                solids.Add((owner.Walls[w], $"chapters[{index.ToString(CultureInfo.InvariantCulture)}].walls[{w.ToString(CultureInfo.InvariantCulture)}]"));
            }
        }

        Collect(chapter, i);
        Collect(next, i + 1);
        var takeOffs = new List<Vector3>();
        if (chapter.Kind == ChapterKind.Trampoline)
        {
            var floor = chapter.Trampolines.Min(t => t.Position.Y) + 1;
            var top = chapter.Bots.Max(b => b.Position.Y) + 2;
            for (var y = floor; y <= top; y += 0.5f)
            {
                takeOffs.Add(lane with { Y = y });
            }
        }
        else
        {
            takeOffs.Add(lane);
        }

        var grab = swing.GrabPoint;
        var land = next.StartTarget!.Value + (Vector3.UnitY * 0.1f);
        foreach (var (block, field) in solids)
        {
            foreach (var from in takeOffs)
            {
                if (PlayerPathHits(from, grab, block))
                {
                    throw error(i, "transition.grabPoint", $"the way to the grab point from {FormatPoint(from)} runs into {field}");
                }
            }

            if (PlayerPathHits(grab, land, block))
            {
                throw error(i, "transition.grabPoint", $"the way from the grab point to the next start runs into {field}");
            }
        }
    }

    /// <summary>Whether a player figure (a capsule about 0.4 wide and 2.15 tall, feet on the path) moving from a to b touches the box.</summary>
    private static bool PlayerPathHits(Vector3 a, Vector3 b, BlockDefinition block)
    {
        const float Height = 2.15f;
        // The figure's feet follow the path: grow the box by the radius sideways, and downwards by its height.
        var min = block.Position - (block.Size * 0.5f) - new Vector3(PlayerRadius, Height, PlayerRadius);
        var max = block.Position + (block.Size * 0.5f) + new Vector3(PlayerRadius, 0, PlayerRadius);
        return SegmentHitsBox(a, b, min, max);
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var direction = b - a;
        float enter = 0, exit = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = a[axis];
            var delta = direction[axis];
            if (MathF.Abs(delta) < 1e-6f)
            {
                if (origin < min[axis] || origin > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t0 = (min[axis] - origin) / delta;
            var t1 = (max[axis] - origin) / delta;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }

    private static string FormatPoint(Vector3 p) => $"[{Format(p.X)}, {Format(p.Y)}, {Format(p.Z)}]";

    private static string Format(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
