/*
 * Keeps the named pixel rectangles of one atlas picture and looks them up by exact, case-sensitive
 * name. The constructor checks and stores every region, and nothing changes the set afterwards, so
 * SkeletonData can check its attachments against it and SkeletonJson can take default sizes from
 * it.
 */
namespace Zorbe.Engine.Skeletal2D;

/// <summary>A rectangle of the atlas picture in pixels, from its top-left corner.</summary>
public sealed record AtlasRegion(string Name, int X, int Y, int Width, int Height);

/// <summary>The named regions of one atlas picture of <see cref="Width"/> × <see cref="Height"/> pixels.</summary>
public sealed class SkeletonAtlas
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    public SkeletonAtlas(int width, int height, IEnumerable<AtlasRegion> regions)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(regions);
        Width = width;
        Height = height;
        foreach (var r in regions)
        {
            // A region may touch the edge: in an atlas 256 wide, X 192 with width 64 ends at 256
            // and passes, X 193 throws.
            if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > width || r.Y + r.Height > height)
            {
                throw new ArgumentException($"Region '{r.Name}' does not lie inside the {width} × {height} atlas.", nameof(regions));
            }
            if (!_regions.TryAdd(r.Name, r)) throw new ArgumentException($"Two regions are named '{r.Name}'.", nameof(regions));
        }
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyCollection<AtlasRegion> Regions => _regions.Values;

    public AtlasRegion? Find(string name) => _regions.GetValueOrDefault(name);
}
