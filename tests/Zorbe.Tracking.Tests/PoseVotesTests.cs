/*
 * Checks how PoseVotes turns a keypoint match into a page placement and gathers placements in bins
 * per target. PageView supplies matches from a known view. The first test compares the page centre
 * that Place works out with the projected one. The second votes for three targets, with true
 * matches, random pairs and nothing, then checks their scores, the leading bin and the state after
 * Clear.
 */
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking.Tests;

public sealed class PoseVotesTests
{
    private const float PageWidth = PageView.PageWidth, PageHeight = PageView.PageHeight;
    private const int Matches = 200;

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(200)]
    [InlineData(355)]
    public void A_match_puts_the_page_centre_where_the_page_shows_it(double roll)
    {
        // Without tilt the page has one scale all over, so any single match is enough to place its
        // centre.
        var view = new PageView(roll, 0);
        var rng = new Random(3);
        var centre = view.Project(PageWidth / 2, PageHeight / 2);
        for (var i = 0; i < 20; i++)
        {
            var (frame, target) = view.Match(rng, noise: 0);
            var placed = PoseVotes.Place(frame, target, PageWidth, PageHeight);
            // Keypoint angles and sizes are kept at half precision: a few pixels at the far end of the page.
            Assert.InRange(placed.CentreX, centre.X - 3, centre.X + 3);
            Assert.InRange(placed.CentreY, centre.Y - 3, centre.Y + 3);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 30)]
    [InlineData(0, 45)]
    [InlineData(130, 45)]
    [InlineData(345, 20)]
    public void The_page_in_view_gathers_its_matches_in_one_bin_and_chance_matches_at_its_turn_and_scale_do_not(double roll, double tilt)
    {
        var view = new PageView(roll, tilt);
        var rng = new Random(17);
        // Target 0 gets the page's own matches, target 1 the chance pairs, and target 2 no vote,
        // so its score must stay 0.
        var votes = new PoseVotes(3, new RecognizerOptions().PositionBinShare);
        var own = new List<(TargetKeypoint Frame, TargetKeypoint Target)>();
        for (var i = 0; i < Matches; i++)
        {
            // Noise 1 turns the frame keypoint by up to 10° either way and changes its size by up
            // to half a pyramid step, so the bins must absorb that.
            var match = view.Match(rng, noise: 1);
            own.Add(match);
            votes.Add(0, PoseVotes.Place(match.Frame, match.Target, PageWidth, PageHeight), 1);
            // A glyph of the same font on another page: the turn and scale of the page in view, anywhere on the page.
            var (frame, _) = view.Match(rng, noise: 1);
            var elsewhere = new TargetKeypoint
            {
                X = (float)(rng.NextDouble() * PageWidth), Y = (float)(rng.NextDouble() * PageHeight), Size = match.Target.Size, Angle = match.Target.Angle,
            };
            votes.Add(1, PoseVotes.Place(frame, elsewhere, PageWidth, PageHeight), 1);
        }

        // Places the same matches again after the voting, since the leading bin is known only
        // then. As each voted with weight 1, the number found in that bin must equal the score.
        var inLead = own.Count(m => votes.InLeadingBin(0, PoseVotes.Place(m.Frame, m.Target, PageWidth, PageHeight)));
        Assert.True(votes.Scores[0] >= 0.5 * Matches, $"fullest bin of the page in view holds {votes.Scores[0]} of {Matches}");
        Assert.Equal(votes.Scores[0], inLead);
        // At most 20 of 200, against at least 100 for the page in view.
        Assert.True(votes.Scores[1] <= 0.1 * Matches, $"fullest bin of the look-alike holds {votes.Scores[1]} of {Matches}");
        Assert.Equal(0, votes.Scores[2]);

        votes.Clear();
        Assert.All(votes.Scores, s => Assert.Equal(0, s));
        // After Clear there is no leading bin, so even a match that was voted in before must be
        // refused.
        Assert.False(votes.InLeadingBin(0, PoseVotes.Place(own[0].Frame, own[0].Target, PageWidth, PageHeight)));
    }
}
