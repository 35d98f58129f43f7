/*
 * Checks that SkeletalAnimationController starts a named clip on the skeleton it refers to. A
 * skeleton with two animations is read from inline JSON, given a frame, and then asked for a known
 * and an unknown clip.
 */
using Zorbe.Animations;
using Zorbe.Engine.Core;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Tests.Content;

public class SkeletalClipTests
{
    /// <summary>
    /// The names "idle" and "hop" are what the test relies on; "fly" is absent from the list on
    /// purpose of the second request.
    /// </summary>
    private const string Skeleton = """
    {
      "format": 1,
      "name": "Hopper",
      "atlas": { "width": 16, "height": 16, "regions": { "body": [0, 0, 16, 16] } },
      "bones": [ { "name": "root" } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
      "attachments": { "body": { "body": {} } },
      "animations": {
        "idle": { "bones": { "root": { "rotate": [ { "time": 0 }, { "time": 1, "value": 10 } ] } } },
        "hop": { "bones": { "root": { "translate": [ { "time": 0 }, { "time": 0.5, "y": 20 } ] } } }
      }
    }
    """;

    [Fact]
    public void A_clip_plays_once_on_track_0_and_an_unknown_one_changes_nothing()
    {
        var scene = new ContentScene();
        var hopper = new SceneObject("Hopper");
        var skeleton = hopper.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = SkeletonJson.Read(System.Text.Encoding.UTF8.GetBytes(Skeleton), "hopper");
        skeleton.AnimationName = "idle";
        var controller = hopper.AddComponent<SkeletalAnimationController>();
        controller.skeletonAnimation = skeleton;
        scene.Add(hopper);
        // The animation state is read right after this frame and must exist by then.
        scene.Step();

        controller.SkeletalClip("hop");
        var track = skeleton.AnimationState!.Tracks[0]!;
        Assert.Equal(("hop", false), (track.Animation.Name, track.Loop));

        controller.SkeletalClip("fly");
        // Comparing the track instance shows that the unknown name neither replaces nor restarts
        // the running clip.
        Assert.Same(track, skeleton.AnimationState.Tracks[0]);
    }
}
