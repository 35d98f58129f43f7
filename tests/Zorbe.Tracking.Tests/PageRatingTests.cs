/*
 * Builds one in-memory dataset from five drawn pages and checks the ratings PageRatings.Rate gives
 * them. Two rich pages must reach 4, while a page with a single word and two pages drawn from the
 * same arguments must stay at or under LowRating and name the reason. The twins have to be in one
 * dataset, since their problem is features shared with other pages.
 */
using OpenCvSharp;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Tracking.Tests;

public sealed class PageRatingTests
{
    private static PagePicture Picture(string name, Mat page)
    {
        // Takes over the Mat and disposes it once encoded, which is why the blank page, owned by
        // the test's own using, is passed as a clone.
        using (page) return PagePicture.FromBytes(name, page.ImEncode(".png"));
    }

    [Fact]
    public void Nearly_blank_pages_and_pages_printed_twice_are_rated_low_and_say_why_rich_pages_high()
    {
        using var blank = new Mat(877, 620, MatType.CV_8UC3, new Scalar(245, 248, 250));
        Cv2.PutText(blank, "Notes", new Point(40, 70), HersheyFonts.HersheyDuplex, 1.3, Scalar.All(30), 2, LineTypes.AntiAlias);
        var pictures = new List<PagePicture>
        {
            Picture("rich_1", SyntheticPages.Draw(PageStyle.Photo, 1, 5)),
            Picture("rich_2", SyntheticPages.Draw(PageStyle.Photo, 2, 5)),
            Picture("twin_a", SyntheticPages.Draw(1, 9)),
            Picture("twin_b", SyntheticPages.Draw(1, 9)),
            Picture("blank", blank.Clone()),
        };
        var (dataset, _) = DatasetBuilder.BuildInMemory(pictures);
        // Keyed by the picture names given above, which must differ or ToDictionary throws.
        var ratings = PageRatings.Rate(dataset).ToDictionary(r => r.Page);

        Assert.All(new[] { "rich_1", "rich_2" }, p => Assert.True(ratings[p].Rating >= 4, $"{p}: {ratings[p]}"));
        Assert.True(ratings["blank"].Rating <= PageRatings.LowRating, ratings["blank"].ToString());
        // One word in a corner: whatever features it has lie in one small part of the page.
        Assert.Contains(ratings["blank"].Problems, p => p.StartsWith("features bunched in", StringComparison.Ordinal));
        foreach (var twin in new[] { "twin_a", "twin_b" })
        {
            Assert.True(ratings[twin].Rating <= PageRatings.LowRating, ratings[twin].ToString());
            Assert.True(ratings[twin].SharedWithOtherPages > 0.5, ratings[twin].ToString());
            Assert.Contains(ratings[twin].Problems, p => p.Contains("look alike on other pages", StringComparison.Ordinal));
        }
    }
}
