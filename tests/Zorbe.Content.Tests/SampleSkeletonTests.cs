/*
 * Checks the 2D bunny of the sample content from three sides. One test loads it through the
 * bundles into a running scene and looks at its animation, material and size. The other two read
 * the skeleton's data file directly, one to compare the atlas picture with its regions pixel by
 * pixel, the other to compare an animated pose with the setup pose.
 */
using Zorbe.BookApi.Sample.Content;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Content.Tests;

/// <summary>The sample page content's 2D bunny.</summary>
public sealed class SampleSkeletonTests
{
    [Fact]
    public void The_page_content_has_the_bunny_idling_on_the_island_with_its_atlas_on_the_skeleton_material()
    {
        var registry = new BundleRegistry(ContractTypes.Options());
        registry.Load(SampleBundles.Common("1944"), "common.bundle");
        var page = registry.Load(SampleBundles.Page("1944", "page", PelmikoModel.Build(SampleBundles.LookFor("1944")), assignment: 1), "page.bundle");
        var runtime = new TestRuntime();
        var root = Templates.Instantiate(page.LoadAsset<SceneObject>("PelmikoContent")!, runtime.Scene);
        // One frame has to run before the animation state and the mesh are read below.
        runtime.Step();

        var bunny = root.Find($"{PelmikoModel.Island}/{PelmikoModel.Hopper}")!.GetComponent<SkeletonAnimation>()!;
        Assert.Equal("Idle", bunny.AnimationState!.GetCurrent(0)!.Animation.Name);
        var material = bunny.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Contains("Skeleton", material.ShaderName, StringComparison.Ordinal);
        var atlas = material.MainTexture!;
        // The skeleton's regions are given in atlas pixels, so the picture on the material must
        // have exactly the size the data states.
        Assert.Equal((bunny.SkeletonData!.Atlas.Width, bunny.SkeletonData.Atlas.Height), (atlas.Width, atlas.Height));
        // About 0.6 units tall, standing on the island.
        var bounds = bunny.Mesh!.Bounds;
        Assert.InRange(bounds.Size.Y, 0.45f, 0.75f);
        Assert.InRange(bounds.Min.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void Every_part_of_the_bunny_is_drawn_in_its_region_and_nothing_outside_them()
    {
        var data = SkeletonJson.Read(HopperSkeleton.Files()[HopperSkeleton.DataFile], HopperSkeleton.Name);
        Assert.True(ImageDecoder.TryDecode(HopperSkeleton.Atlas(), out var picture, out var error, "atlas"), error);
        var pixels = picture!.Pixels!;
        // Pixels are stored row by row with four bytes each, alpha last. In a picture 10 wide,
        // pixel (2, 1) has its alpha at (1 * 10 + 2) * 4 + 3 = 51.
        byte Alpha(int x, int y) => pixels[(y * picture.Width + x) * 4 + 3];
        var inside = new bool[picture.Width * picture.Height];
        foreach (var r in data.Atlas.Regions)
        {
            // The middle of a region must show something, except for the eyes and the blush, whose
            // middle may be clear. They still have to pass the count below.
            Assert.True(Alpha(r.X + r.Width / 2, r.Y + r.Height / 2) > 0 || r.Name.StartsWith("eyes", StringComparison.Ordinal) || r.Name == "blush",
                $"region {r.Name} is empty in its middle");
            var drawn = 0;
            for (var y = r.Y; y < r.Y + r.Height; y++)
            {
                for (var x = r.X; x < r.X + r.Width; x++)
                {
                    // Marked whether or not the pixel is drawn, so that the last loop looks only
                    // at pixels that belong to no region.
                    inside[y * picture.Width + x] = true;
                    if (Alpha(x, y) > 128) drawn++;
                }
            }
            // More than a tenth of the area must be over half opaque: a region of 30 by 20 needs
            // at least 61 such pixels.
            Assert.True(drawn > r.Width * r.Height / 10, $"region {r.Name} has little drawn in it");
        }
        for (var i = 0; i < inside.Length; i++)
        {
            // Here even the faintest alpha fails, as it could bleed into a neighbouring region.
            // The message turns the index back into x (remainder) and y (quotient).
            if (!inside[i]) Assert.True(pixels[i * 4 + 3] == 0, $"pixel {i % picture.Width}, {i / picture.Width} is drawn outside every region");
        }
    }

    /// <summary>
    /// Each case names what its animation should change at that time: a slot whose picture is
    /// swapped, or a bone that moves. A null skips that check, so a new case needs at least one of
    /// the two.
    /// </summary>
    [Theory]
    [InlineData("Idle", 1.75f, null, "eyes")]
    [InlineData("Hop", 0.4f, "root", null)]
    [InlineData("Wave", 0.3f, "pawR", null)]
    public void Each_animation_moves_the_bunny_from_its_setup_pose(string animation, float time, string? bone, string? slot)
    {
        var data = SkeletonJson.Read(HopperSkeleton.Files()[HopperSkeleton.DataFile], HopperSkeleton.Name);
        var setup = new Skeleton(data);
        var posed = new Skeleton(data);
        data.FindAnimation(animation)!.Apply(posed, time);
        // Applying the animation sets the pose; the world matrices compared below are brought up
        // to date from it by this call.
        posed.UpdateWorldTransform();
        if (slot is not null) Assert.NotEqual(setup.FindSlot(slot)!.Attachment, posed.FindSlot(slot)!.Attachment);
        if (bone is not null) Assert.NotEqual(setup.FindBone(bone)!.WorldMatrix, posed.FindBone(bone)!.WorldMatrix);
    }
}
