/*
 * Feeds SkeletonJson.Read with broken and sound documents, all but one taken from
 * SkeletonFixture.Json. A case in Faults spoils one value in a parsed copy, and Read must answer
 * with a FormatException that starts with the JSON path and the cause. The edits and paths use
 * positions in the fixture, so reordering its bones, slots or keys breaks them.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Engine.Tests.Skeletal2D;

public sealed class SkeletonJsonTests
{
    /// <summary>
    /// Each row holds a label for the failure text, the edit and the expected start of the message.
    /// The path names the place where the rule breaks, which need not be the place edited: moving
    /// rotate key 1 to time 5 is reported at key 2, whose time 2 now goes back. The region case
    /// fails because 60 + 8 = 68 exceeds the atlas width of 64, and the parent case because hand
    /// exists but comes later than root.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "format", j => j["format"] = 2, "$.format: format 2 is not known" },
        { "parent", j => j["bones"]![0]!["parent"] = "hand", "$.bones[0].parent: \"hand\" is not a bone listed before it" },
        { "bone twice", j => j["bones"]![2]!["name"] = "arm", "$.bones[2].name: a second bone \"arm\"" },
        { "slot bone", j => j["slots"]![1]!["bone"] = "leg", "$.slots[1].bone: no bone \"leg\"" },
        { "region", j => j["attachments"]!["arm"]!["arm"]!["region"] = "leg", "$.attachments.arm.arm.region: the atlas has no region \"leg\"" },
        { "outside", j => j["atlas"]!["regions"]!["hand"] = new JsonArray(60, 0, 8, 8), "$.atlas.regions.hand: the region does not lie inside the 64 × 32 atlas" },
        { "setup", j => j["slots"]![2]!["attachment"] = "glove", "$.slots[2].attachment: slot \"hand\" has no attachment \"glove\"" },
        { "keyed bone", j => j["animations"]!["swing"]!["bones"]!["leg"] = new JsonObject(), "$.animations.swing.bones.leg: no bone \"leg\"" },
        { "property", j => j["animations"]!["swing"]!["bones"]!["arm"]!["shear"] = new JsonArray(), "$.animations.swing.bones.arm.shear: \"shear\" is not translate, rotate or scale" },
        { "curve", j => j["animations"]!["swing"]!["bones"]!["arm"]!["rotate"]![1]!["curve"] = "bezier", "$.animations.swing.bones.arm.rotate[1].curve: \"bezier\" is not linear or stepped" },
        { "time order", j => j["animations"]!["swing"]!["bones"]!["arm"]!["rotate"]![1]!["time"] = 5, "$.animations.swing.bones.arm.rotate[2].time: key times are 0 or more and do not go back" },
        { "keyed attachment", j => j["animations"]!["dress"]!["slots"]!["hand"]!["attachment"]![0]!["name"] = "glove", "$.animations.dress.slots.hand.attachment[0].name: slot \"hand\" has no attachment \"glove\"" },
        { "colour", j => j["slots"]![1]!["color"] = "red", "$.slots[1].color: \"red\" is not a colour" },
        { "number", j => j["bones"]![1]!["x"] = "far", "$.bones[1].x: a number is expected" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_data_is_refused_with_the_json_path_and_the_cause(string what, Action<JsonObject> spoil, string message)
    {
        // Parsed anew for each case, so one edit cannot leak into the next.
        var json = JsonNode.Parse(SkeletonFixture.Json)!.AsObject();
        spoil(json);
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read(Encoding.UTF8.GetBytes(json.ToJsonString()), "x"));
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void Text_that_is_not_json_is_refused()
    {
        // Assert.Throws accepts no other type, so the parser's own JsonException must not get
        // through.
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read("{\"format\": 1,"u8, "x"));
        Assert.StartsWith("not JSON", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Left_out_values_take_their_defaults()
    {
        var data = SkeletonFixture.Data();
        // The name in the document wins over the "fixture" passed to Read.
        Assert.Equal("Tester", data.Name);
        // The JSON gives only name, parent and x. The parent's name becomes its index 1, y and
        // rotation become 0 and both scales 1.
        Assert.Equal(new BoneData("hand", 1, 5, 0, 0, 1, 1), data.Bones[2]);
        // An attachment without size takes its region's; without a region, the region of its own name.
        Assert.Equal(new RegionAttachment("hand", 2, "hand", 8, 8, Rotation: 45), data.FindAttachment(2, "hand"));
        // The stated width wins over the 16 of the region.
        Assert.Equal(32, data.FindAttachment(1, "armUp")!.Width);
        // An animation without a duration lasts until its last key or event.
        Assert.Equal(3, data.FindAnimation("swing")!.Duration);
        // The last key of dress is at 1 s, so the stated duration of 2 wins.
        Assert.Equal(2, data.FindAnimation("dress")!.Duration);
    }
}
