/*
 * Checks that level files are read with their defaults and that broken ones are refused with the
 * file, the field and the problem. Most cases start from the Valid text: Mutate parses a fresh
 * copy, changes or removes one field and returns new text for LevelFile.Parse. Since Valid itself
 * parses cleanly, a refusal can be traced to the change. The shipped levels and the missing file
 * go through LevelFile.Read instead, which works from a path on disk.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Springshot.Game.Levels;

namespace Game.Tests.Levels;

/// <summary>
/// The positions in Valid depend on each other. The player rises at x 0 while its sight line runs
/// at x 0.34, so the bot stands at x 0.34, 6 ahead and 3.7 above the trampoline at y 0.3. The start
/// targets keep x 0 and move forward to z 14 and z 26, with the grab point at z 18 between them and
/// the chain's anchor 4 straight above it. Many refused cases below move just one of these, so a
/// change here can alter which rule they hit.
/// </summary>
public class LevelFileTests
{
    /// <summary>The smallest playable level: a trampoline chapter, a swing chapter, the end chapter.</summary>
    private const string Valid = """
        {
          "sky": { "top": "#3F8EE0", "horizon": "#CFEBFF", "bottom": "#F4E6C8" },
          "player": { "position": [0, 6, 0] },
          "camera": { "offset": [4, 2, -7] },
          "chapters": [
            {
              "kind": "trampoline",
              "trampolines": [ { "position": [0, 0.3, 0] } ],
              "bots": [ { "position": [0.34, 4, 6] } ],
              "transition": { "kind": "jump" }
            },
            {
              "kind": "swing",
              "startTarget": [0, 2, 14],
              "transition": { "kind": "swing", "chain": { "anchor": [0, 9, 18] }, "grabPoint": [0, 5, 18] }
            },
            {
              "kind": "end",
              "startTarget": [0, 0, 26],
              "end": {
                "finalCamera": { "position": [0, 2.3, 25.5], "lookAt": [0, 1.4, 36] },
                "completeCamera": { "position": [2, 2, 30], "lookAt": [0, 1, 27] }
              },
              "bots": [ { "kind": "ai", "position": [0, 0, 40] } ]
            }
          ]
        }
        """;

    [Fact]
    public void Parse_ValidLevel_ReadsEveryPartWithDefaults()
    {
        // The third argument becomes the level's name and the second is the file name used in
        // error messages. Health is absent from Valid, so the 3 is a default.
        var level = LevelFile.Parse(Valid, "test.json", "test");

        Assert.Equal(("test", 3), (level.Name, level.Health));
        Assert.Equal([ChapterKind.Trampoline, ChapterKind.Swing, ChapterKind.End], level.Chapters.Select(c => c.Kind));
        var trampoline = level.Chapters[0];
        Assert.Null(trampoline.StartTarget);
        // Valid has no slow motion, jump offset, move speed or crosshair fields, so the values
        // compared from here to the crosshair line are what the reader fills in, apart from the
        // bot's position and the transition's kind.
        Assert.Equal((true, 1f, 0.3f), (trampoline.SlowMotion.Enabled, trampoline.SlowMotion.Distance, trampoline.SlowMotion.TimeScale));
        Assert.Equal((1f, 6f), (trampoline.JumpOffset, trampoline.MoveSpeed));
        Assert.Equal(new BotDefinition(BotKind.Plain, new Vector3(0.34f, 4, 6), 180, 0), trampoline.Bots[0]);
        Assert.Equal(TransitionKind.Jump, trampoline.Transition!.Kind);
        Assert.Equal((true, false), (trampoline.CrossHair.Enabled, trampoline.CrossHair.Laser));
        var swing = level.Chapters[1].Transition!;
        // The grab point and the anchor come from the text, while the duration of 0.5 is a
        // default.
        Assert.Equal((new Vector3(0, 5, 18), new Vector3(0, 9, 18), 0.5f), (swing.GrabPoint, swing.Chain!.Anchor, swing.SwingDuration));
        var end = level.Chapters[2].End!;
        Assert.Equal((0.1f, 15f), (end.ShootDelay, end.GunAnimationSpeed));
        // The end chapter's bot is an AI bot and gets 3.5 when no speed is given, whereas the
        // plain bot above gets 0.
        Assert.Equal(3.5f, level.Chapters[2].Bots[0].Speed);
    }

    /// <summary>
    /// Each row holds a path, the new value as JSON text and a part of the expected message. A JSON
    /// string therefore carries its own quotes, and an empty value removes the field. Limits are
    /// broken by small amounts where possible: a bot at z 14.5 is just past 13.5 ahead, and one at
    /// y 1 is only 0.7 above the trampoline instead of 1.5. A new rule needs a row that breaks no
    /// other rule checked earlier, or the message will name that one.
    /// </summary>
    [Theory]
    // Syntax, types and unknown fields
    [InlineData(null, "", "not valid JSON")]
    [InlineData("$.sky", "", "sky: missing")]
    [InlineData("$.sky.top", "\"blue\"", "sky.top: expected a colour")]
    [InlineData("$.camera.offset", "[1, 2]", "camera.offset: expected 3 numbers [x, y, z], found 2")]
    [InlineData("$.camera.offset", "[1, \"2\", 3]", "camera.offset: expected 3 numbers")]
    [InlineData("$.camera.fieldOfView", "500", "camera.fieldOfView: 500 is out of range")]
    [InlineData("$.health", "2.5", "health: expected a whole number")]
    [InlineData("$.health", "0", "health: 0 is out of range")]
    [InlineData("$.colour", "1", "colour: unknown field")]
    [InlineData("$.world", "\"moon\"", "world: \"moon\" is not known")]
    [InlineData("$.chapters[0].bots[0].postion", "[0, 4, 6]", "chapters[0].bots[0].postion: unknown field")]
    [InlineData("$.chapters[0].bots[0].kind", "\"boss\"", "chapters[0].bots[0].kind: \"boss\" is not known")]
    [InlineData("$.chapters[0].kind", "\"race\"", "chapters[0].kind: \"race\" is not known")]
    [InlineData("$.chapters", "{}", "chapters: expected a list")]
    [InlineData("$.chapters", "[]", "chapters: a level needs at least one chapter")]
    [InlineData("$.chapters[0].trampolines[0]", "3", "chapters[0].trampolines[0]: expected an object")]
    [InlineData("$.chapters[0].platforms", "[{\"position\": [0,1,5], \"size\": [1, 0, 1]}]", "chapters[0].platforms[0].size: every side")]
    [InlineData("$.chapters[0].crossHair", "{\"enabled\": \"yes\"}", "chapters[0].crossHair.enabled: expected true or false")]
    // What a chapter must hold
    [InlineData("$.chapters[0].trampolines", "[]", "chapters[0].trampolines: a trampoline chapter needs at least one trampoline")]
    [InlineData("$.chapters[0].bots", "[]", "chapters[0].bots: a trampoline chapter is won by killing its bots")]
    [InlineData("$.chapters[0].bots[0].kind", "\"ai\"", "chapters[0].bots[0].kind: a trampoline chapter's bots are \"plain\"")]
    [InlineData("$.chapters[1].bots", "[{\"position\": [0, 3, 15]}]", "chapters[1].bots: a swing chapter ends as soon as it begins")]
    [InlineData("$.chapters[1].platforms", "[{\"position\": [0, 4, 16], \"size\": [2, 2, 0.5]}]", "chapters[1].transition.grabPoint: the way to the grab point from [0, 2, 14] runs into chapters[1].platforms[0]")]
    [InlineData("$.chapters[2].walls", "[{\"position\": [0, 3, 22], \"size\": [2, 2, 0.5]}]", "chapters[1].transition.grabPoint: the way from the grab point to the next start runs into chapters[2].walls[0]")]
    [InlineData("$.chapters[1].transition", "", "chapters[1].transition: a swing chapter only carries the player on")]
    [InlineData("$.chapters[1].crossHair", "{\"enabled\": true}", "chapters[1].crossHair: a swing chapter ends as soon as it begins and aims at nothing")]
    [InlineData("$.chapters[1].crossHair", "{\"enabled\": false, \"laser\": true}", "chapters[1].crossHair: a swing chapter ends as soon as it begins and aims at nothing")]
    [InlineData("$.chapters[0].platforms", "[{\"position\": [0.2, 3, 0.3], \"size\": [1, 0.4, 1]}]", "chapters[0].platforms[0]: stands in the way of the bounce")]
    [InlineData("$.chapters[0].walls", "[{\"position\": [0.34, 4.5, 3], \"size\": [1, 3, 0.3]}, {\"position\": [0, 9, 0], \"size\": [1, 0.3, 1]}]", "chapters[0].walls[1]: stands in the way of the bounce")]
    [InlineData("$.chapters[0].platforms", "[{\"position\": [0.34, 5, 3], \"size\": [1, 3, 0.3]}]", "chapters[0].bots[0].position: chapters[0].platforms[0] stands between the rising player's gun and this bot")]
    [InlineData("$.chapters[2].bots[0].kind", "\"plain\"", "chapters[2].bots[0].kind: the end chapter's bots must be \"ai\"")]
    [InlineData("$.chapters[2].bots[0].position", "[0, 0, 28]", "chapters[2].bots[0].position: an end chapter's bot must start at least 4 ahead")]
    [InlineData("$.chapters[2].end", "", "chapters[2].end: missing")]
    [InlineData("$.chapters[2].end.finalCamera.lookAt", "[0, 2.3, 25.5]", "chapters[2].end.finalCamera.lookAt: a camera cannot look at its own position")]
    // Order and the links between chapters
    [InlineData("$.chapters[1].kind", "\"end\"", "chapters[1].kind: the end chapter closes the level")]
    [InlineData("$.chapters[2].kind", "\"swing\"", "chapters[2].kind: the last chapter must be the end chapter")]
    [InlineData("$.chapters[2].transition", "{\"kind\": \"jump\"}", "chapters[2].transition: the last chapter completes the level")]
    [InlineData("$.chapters[1].startTarget", "", "chapters[1].startTarget: missing; every chapter after the first")]
    // Geometry that cannot play
    [InlineData("$.chapters[0].trampolines[0].position", "[3, 0.3, 0]", "chapters[0].trampolines: no trampoline lies at least 1 below")]
    [InlineData("$.chapters[0].bots[0].position", "[0, 4, 6]", "chapters[0].bots[0].position: the player rises at x 0 and its sight line runs along +z at x 0.34")]
    [InlineData("$.chapters[0].bots[0].position", "[0.34, 4, 14.5]", "chapters[0].bots[0].position: a bot must stand 1.5 to 13.5 ahead")]
    [InlineData("$.chapters[0].bots[0].position", "[0.34, 4, -3]", "chapters[0].bots[0].position: a bot must stand 1.5 to 13.5 ahead")]
    [InlineData("$.chapters[0].bots[0].position", "[0.34, 1, 6]", "chapters[0].bots[0].position: a bot must stand at least 1.5 above the trampoline")]
    [InlineData("$.chapters[1].startTarget", "[1, 2, 14]", "chapters[1].startTarget: a jump keeps x")]
    [InlineData("$.chapters[1].startTarget", "[0, 2, 0.5]", "chapters[1].startTarget: a jump flies forward along +z")]
    [InlineData("$.chapters[1].transition.chain.anchor", "[0, 7.5, 18]", "chapters[1].transition.chain.anchor: the chain hangs from its anchor down")]
    [InlineData("$.chapters[1].transition.chain.anchor", "[0.5, 9, 18]", "chapters[1].transition.chain.anchor: the chain hangs straight down")]
    [InlineData("$.chapters[1].transition", "{\"kind\": \"swing\", \"chain\": {\"anchor\": [0, 9, 30]}, \"grabPoint\": [0, 5, 30]}", "chapters[1].transition.grabPoint: the grab point must lie between")]
    public void Parse_MalformedLevel_NamesFileFieldAndProblem(string? path, string value, string expected)
    {
        // A null path stands for broken syntax: dropping the last 20 characters takes off the
        // closing brackets, so the document ends half-way.
        var text = path is null ? Valid[..^20] : Mutate(path, value);

        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "bad.json", "bad"));

        // The prefix is the file name passed to Parse, so an author can see which file to open.
        Assert.StartsWith("bad.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The first bot stands on the sight line at x 0.34, the second 1.5 beside it at x 1.84, where
    /// only a barrel's blast can reach it. The barrel's position is 0.5 off the line and about 1.12
    /// from the second bot's. A radius of 1.2 exceeds that distance and is still refused, so the
    /// rule asks for more reach than the gap between the two positions.
    /// </summary>
    [Theory]
    [InlineData(2.5, true)]
    [InlineData(1.2, false)]
    public void Parse_BotOffTheSightLine_PlayableOnlyInTheBlastOfABarrelOnIt(double radius, bool playable)
    {
        var text = Mutate("$.chapters[0].bots", "[{\"position\": [0.34, 4, 6]}, {\"position\": [1.84, 4, 6]}]");
        // Works on the result of the first change, so both apply. The invariant culture keeps the
        // decimal point, since a culture that writes 2,5 would produce invalid JSON.
        text = Mutate(text, "$.chapters[0].barrels", $"[{{\"position\": [0.84, 4, 5.5], \"radius\": {radius.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]");

        // Gives null when nothing is thrown, which lets both outcomes be checked after the same
        // call.
        var error = Record.Exception(() => LevelFile.Parse(text, "bad.json", "bad"));

        if (playable)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.Contains("chapters[0].bots[1].position: the player rises", Assert.IsType<LevelFormatException>(error).Message);
        }
    }

    /// <summary>
    /// Levels are compared by a text built from their chapters. Valid, for example, would give
    /// "Trampoline1Jump,Swing0Swing,End1", the end chapter having no transition to add. Two levels
    /// that differ only in positions or sizes would share this text and fail the test.
    /// </summary>
    [Fact]
    public void ShippedLevels_EveryListedLevel_ReadsCleanly()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var names = Springshot.Game.DeploymentSettings.Load(content).Levels;

        Assert.True(names.Count >= 10, "the game ships at least ten levels");
        // ToList forces every file to be read here, so a broken level fails at this line with its
        // own error message.
        var levels = names.Select(name => LevelFile.Read(Path.Combine(content, "levels", name + ".json"))).ToList();
        // A level takes its name from its file, without the extension, and the order of the
        // settings list is kept.
        Assert.Equal(names, levels.Select(l => l.Name));
        Assert.Equal(levels.Count, levels.Select(l => l.Title).Distinct().Count());
        // Each level differs in what a player notices: no two share their chapter sequence and bot counts.
        Assert.Equal(levels.Count, levels.Select(l => string.Join(",", l.Chapters.Select(c => $"{c.Kind}{c.Bots.Count}{c.Transition?.Kind}"))).Distinct().Count());
        // Together with the next check this asks that some level has two or more swings and some
        // level three or more trampoline chapters; they need not be the same level.
        Assert.Contains(levels, l => l.Chapters.Count(c => c.Transition?.Kind == TransitionKind.Swing) >= 2);
        Assert.Contains(levels, l => l.Chapters.Count(c => c.Kind == ChapterKind.Trampoline) >= 3);
    }

    [Fact]
    public void Read_MissingFile_NamesTheFile()
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Read(Path.Combine(Path.GetTempPath(), "no-such-level-7f3a.json")));

        // File holds just the file name, without the directory it was looked for in.
        Assert.Equal("no-such-level-7f3a.json", error.File);
        Assert.Contains("cannot be read", error.Problem);
    }

    /// <summary>The valid level with the field at <paramref name="path"/> ($.a.b[0].c) set to <paramref name="value"/>, or removed when it is empty.</summary>
    private static string Mutate(string path, string value) => Mutate(Valid, path, value);

    /// <summary>
    /// Returns new text and leaves the given document as it was, so changes can be chained. The
    /// steps before the last must already exist in the document; only the last may be new.
    /// </summary>
    private static string Mutate(string document, string path, string value)
    {
        var root = JsonNode.Parse(document)!;
        // Cuts off the leading "$." and turns each index into a step of its own:
        // "$.chapters[0].kind" becomes "chapters", "[0]" and "kind". A field name containing a dot
        // cannot be addressed.
        var steps = path[2..].Replace("[", ".[", StringComparison.Ordinal).Split('.');
        JsonNode parent = root;
        // Stops one step early, because a node is replaced or removed through its parent.
        for (var i = 0; i < steps.Length - 1; i++)
        {
            parent = Step(parent, steps[i]);
        }

        var last = steps[^1];
        var node = value.Length == 0 ? null : JsonNode.Parse(value);
        if (last.StartsWith('['))
        {
            // The index must already exist, as this replaces an element and never appends. With an
            // empty value the element becomes null and the list keeps its length.
            parent.AsArray()[int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture)] = node;
        }
        else if (node is null)
        {
            parent.AsObject().Remove(last);
        }
        else
        {
            // Adds the field when it is absent, which is how the rows for unknown fields,
            // platforms and walls get theirs in.
            parent[last] = node;
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// A step such as "[2]" loses its brackets and is used as a list index, and another step is
    /// looked up as a field name.
    /// </summary>
    private static JsonNode Step(JsonNode node, string step) =>
        step.StartsWith('[') ? node.AsArray()[int.Parse(step[1..^1], System.Globalization.CultureInfo.InvariantCulture)]! : node[step]!;
}
