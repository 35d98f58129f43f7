using OpenCvSharp;

namespace Zorbe.Tracking.Recognition;

/// <summary>
/// Thresholds of recognition. Frames are scaled to <see cref="WorkingSide"/> first, so the pixel values below are
/// pixels of that working frame whatever the camera's resolution.
/// </summary>
public sealed record RecognizerOptions
{
    /// <summary>
    /// Longest side of the frame recognition works on: a 640 x 480 camera frame as it is; larger pictures are
    /// scaled down (finer detail adds time, not pages found) and smaller ones up (ORB finds nothing on a page a
    /// few dozen pixels wide).
    /// </summary>
    public int WorkingSide { get; init; } = 640;

    /// <summary>Features taken from each frame: enough for a page covering a fifth of it to keep a few hundred.</summary>
    public int FrameFeatures { get; init; } = 1500;

    /// <summary>
    /// Grid the frame's features are spread over (columns, rows): about square cells at 4:3, small enough that a
    /// column of text does not leave its cell's share to the margin beside it.
    /// </summary>
    public int FrameGridColumns { get; init; } = 10;

    public int FrameGridRows { get; init; } = 8;

    /// <summary>
    /// FAST threshold of a frame's corners (grey levels the circle must differ from the centre by); pages keep
    /// ORB's 12 for their own.
    /// </summary>
    public int FrameFastThreshold { get; init; } = 16;

    /// <summary>How many frame points (strongest first, spread over the frame) are looked up in the index.</summary>
    public int Voters { get; init; } = 1000;

    /// <summary>Largest Hamming distance (of 256 bits) a descriptor match may have; beyond it ORB matches are noise.</summary>
    public int MaxDistance { get; init; } = 64;

    /// <summary>
    /// Each frame point votes for this many of the nearest pages: text strokes and a layout every page shares make
    /// some other page's descriptor nearer than the true one about as often as not.
    /// </summary>
    public int VotesPerPoint { get; init; } = 5;

    /// <summary>A page votes only when its descriptor is at most this much farther than the nearest page's.</summary>
    public int VoteDistanceMargin { get; init; } = 12;

    /// <summary>
    /// Size of a position bin of the votes (where a match puts the page's centre), as a share of the page's longer
    /// side at the bin's scale: small enough that chance matches of text spread over many bins, and with each vote
    /// in the nearer neighbouring bin too, wide enough for ORB's coarse angles and sizes and a page tilted by 45°.
    /// </summary>
    public double PositionBinShare { get; init; } = 0.1;

    /// <summary>Look-ups are checked for a runaway leader every this many voters.</summary>
    public int EarlyStopEvery { get; init; } = 50;

    /// <summary>
    /// Never stop voting before this many look-ups: fewer leave a close second page unseen. A page 1.5 times ahead
    /// after a hundred is the page in view as often as after two hundred, at half the look-ups.
    /// </summary>
    public int EarlyStopMinVoters { get; init; } = 100;

    /// <summary>
    /// A leader with at least <see cref="EarlyStopVotes"/> votes in one bin and this many times the votes of the
    /// runner-up is checked before the remaining look-ups, which cost half the frame's time; they are made only
    /// when it fails its checks. Re-ranked by guided matches, two or three in the lead are enough to check.
    /// </summary>
    public double EarlyStopLead { get; init; } = 1.5;

    public int EarlyStopVotes { get; init; } = 6;

    /// <summary>
    /// A frame where no candidate passed looks again, also in the hash buckets one key bit from its own, and checks
    /// the best-voted pages it had not checked yet. It finds a few more text-heavy pages, but a frame without a page
    /// then takes five times as long, and a camera moving onto a page waits on those frames: off.
    /// </summary>
    public bool SecondLook { get; init; }

    /// <summary>
    /// A vote for the nearest page counts this much more than one (for a page at the end of
    /// <see cref="VoteDistanceMargin"/>, about nothing more): little enough that it only orders pages with as many votes.
    /// </summary>
    public float NearerVoteBonus { get; init; } = 0.01f;

    /// <summary>
    /// Fewer votes than this in one pose bin are chance agreements, not a candidate: with the page's position in
    /// the bins, chance seldom puts more than two of them in one.
    /// </summary>
    public int MinVotes { get; init; } = 3;

    /// <summary>How many of the best-voted pages are matched point by point.</summary>
    public int MaxCandidates { get; init; } = 5;

    /// <summary>
    /// How many of the best-voted pages are re-ranked, before the checks, by the frame points that match each where
    /// its fullest vote bin puts it: on a text page the page in view often ranks far behind look-alikes by votes.
    /// </summary>
    public int RerankPool { get; init; } = 20;

    /// <summary>
    /// A page point counts for the re-ranking when a frame point near where a vote's pose puts it has a descriptor
    /// at most <see cref="RerankDistance"/> bits from its own; near is within this share of the point's distance
    /// from the vote (in frame pixels; at least <see cref="RerankMinRadius"/>, at most <see cref="RerankMaxRadius"/>),
    /// as the vote's turn and scale are off by a few degrees and percent.
    /// </summary>
    public double RerankRadiusGrowth { get; init; } = 0.25;

    public double RerankMinRadius { get; init; } = 6;

    public double RerankMaxRadius { get; init; } = 30;

    public int RerankDistance { get; init; } = 52;

    /// <summary>
    /// Each of a page's first <see cref="RerankAnchors"/> votes in its fullest bin poses the page by its own turn and
    /// scale, which holds only near it: page points within this share of the page's longer side of the vote count.
    /// A bin of two or three votes often holds a chance one, so the page counts with its best anchor.
    /// </summary>
    public double RerankReachShare { get; init; } = 0.3;

    public int RerankAnchors { get; init; } = 3;

    /// <summary>
    /// When no candidate passed, the best-voted pages left out by the re-ranking are checked after all, those with
    /// at least this many votes in one bin: a page seen at 45° has a dozen or more there while the local pose of one
    /// vote misplaces its guided matches; a look-alike seldom has more than a few.
    /// </summary>
    public int UnrankedCheckVotes { get; init; } = 6;

    /// <summary>With this many inliers a page is taken without looking at the remaining candidates.</summary>
    public int ConfidentInliers { get; init; } = 40;

    /// <summary>
    /// The votes of a candidate are fitted directly (sparing a full match against its page) when it has at least
    /// this multiple of <see cref="MinInliers"/>: below it the votes alone rarely hold enough inliers.
    /// </summary>
    public double VoteFitFactor { get; init; } = 2;

    /// <summary>
    /// Lowe's ratio of the full match against one page: the nearest descriptor must beat the next. Loose, because a
    /// glyph of a text page has many look-alikes on the page itself; the neighbour check sorts out the chance ones.
    /// </summary>
    public double MatchRatio { get; init; } = 0.95;

    /// <summary>Neighbours of a match (frame pixels) that may confirm it before the robust fit of the full match...</summary>
    public double SupportRadius { get; init; } = 80;

    /// <summary>... where its own turn and scale put them, within this share of their distance (a tilted page bends both)...</summary>
    public double SupportTolerance { get; init; } = 0.35;

    /// <summary>... and how many must.</summary>
    public int MinSupport { get; init; } = 2;

    /// <summary>
    /// Target points closer than this (picture pixels) are one spot seen from several simulated angles: a
    /// runner-up at the same spot is no rival for the ratio test.
    /// </summary>
    public double SameSpotRadius { get; init; } = 6;

    /// <summary>Fewest inliers a page is accepted with; fewer fit a wrong page by chance too often.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>
    /// Fewest inliers of the first homography that guided matching then tries to grow to <see cref="MinInliers"/>:
    /// a page seen steeply keeps only a handful of its own among hundreds of matches on its font's other glyphs.
    /// </summary>
    public int MinHypothesisInliers { get; init; } = 8;

    /// <summary>
    /// Fewest inliers on points only this page has: a page of the same layout (another book, another chapter)
    /// agrees with every page on its running head, rules and captions.
    /// </summary>
    public int MinDistinctiveInliers { get; init; } = 8;

    /// <summary>Reprojection threshold (frame pixels) of the robust homography and of the pose.</summary>
    public double RansacThreshold { get; init; } = 4.0;

    /// <summary>
    /// The robust estimator of the votes' matches and of the refit after guided matching (the USAC family is far
    /// quicker than classic RANSAC on outlier-heavy sets). The full match against a page is ranked best first and
    /// fitted with PROSAC, which samples from the likeliest matches before the rest.
    /// </summary>
    public HomographyMethods HomographyMethod { get; init; } = HomographyMethods.USAC_FAST;

    /// <summary>Iterations of the robust estimator: enough for a quarter of inliers at the confidence below.</summary>
    public int RansacIterations { get; init; } = 2000;

    /// <summary>
    /// Most iterations of PROSAC on a ranked full match: a page seen steeply may hold a few dozen of its own among
    /// hundreds of matches. Only such a match uses them all; one with a fair share of inliers stops at the confidence.
    /// </summary>
    public int RankedFitIterations { get; init; } = 10000;

    public double RansacConfidence { get; init; } = 0.995;

    /// <summary>Search radii (frame pixels) of the guided matching passes after the first homography.</summary>
    public IReadOnlyList<double> GuidedRadii { get; init; } = [10];

    /// <summary>Guided matching looks only near the predicted spot, so it may accept somewhat farther descriptors.</summary>
    public int GuidedExtraDistance { get; init; } = 16;

    /// <summary>The refit after guided matching uses half the search radius, but never a looser threshold than this.</summary>
    public double GuidedMaxThreshold { get; init; } = 3.0;

    /// <summary>Cell size (frame pixels) of the grid guided matching looks points up in.</summary>
    public int GuidedGridCell { get; init; } = 16;

    /// <summary>The inliers must cover this fraction of the page (area of their hull in page pixels).</summary>
    public double MinInlierCoverage { get; init; } = 0.03;

    /// <summary>
    /// Share of the homography's inliers the rigid pose must keep: a homography that only fits a bent page loses
    /// many more.
    /// </summary>
    public double MinPoseInlierShare { get; init; } = 0.6;

    /// <summary>Fewest inliers the half-sample stability check can split into two poses of its own.</summary>
    public int MinStabilityInliers { get; init; } = 12;

    /// <summary>How far (frame pixels) two half-sample fits may place a corner apart before the pose is distrusted.</summary>
    public double MaxCornerDisagreement { get; init; } = 6;

    /// <summary>... or this share of the page's extent in view, for a page close to the camera.</summary>
    public double MaxCornerDisagreementShare { get; init; } = 0.03;

    /// <summary>
    /// A target point counts as one the frame could have found when its size there is within this factor of the
    /// sizes frame features come in: ORB still matches across about one pyramid step and a half.
    /// </summary>
    public double DetectableSizeSlack { get; init; } = 1.3;

    /// <summary>Smallest share of the page's points the frame could have found that must be inliers.</summary>
    public double MinInlierDensity { get; init; } = 0.085;

    /// <summary>
    /// A page short of <see cref="MinInlierDensity"/> but with at least this density is still taken when the frame,
    /// looked at where the page's points should be, shows enough of them (only where the features kept the frame's
    /// pixels): fine print gives the frame's detector few of the page's corners.
    /// </summary>
    public double MinLookedAtDensity { get; init; } = 0.05;

    /// <summary>A page point looks alike in the frame when the descriptor there is at most this far from its own.</summary>
    public int AlikeDistance { get; init; } = 48;

    /// <summary>
    /// Share of the page's own points in view that must look alike in the frame: unrelated spots come this near
    /// by chance for a few percent of points, the page in view for a tenth or more even at 45°.
    /// </summary>
    public double MinAlikeShare { get; init; } = 0.04;

    /// <summary>The same share for a page short of <see cref="MinInlierDensity"/>, which must make up for its few inliers.</summary>
    public double MinAlikeShareShortOfInliers { get; init; } = 0.12;

    /// <summary>
    /// Beyond this tilt of the page (degrees, where its inliers lie) <see cref="MinAlikeShareShortOfInliers"/> falls
    /// with the square of how much more the page's patches are foreshortened than at this tilt, down to the share at
    /// <see cref="SteepAlikeToDegrees"/>: at 45° a page in view looks alike in a tenth of its points, a wrong page
    /// posed on a few shared words in a few hundredths.
    /// </summary>
    public double SteepAlikeFromDegrees { get; init; } = 30;

    public double SteepAlikeToDegrees { get; init; } = 50;

    /// <summary>
    /// The points that look alike must lie in at least this share of the parts of the page in view (a finer grid
    /// of <see cref="AlikeCellGrid"/> parts a side, those with <see cref="MinAlikeCellPoints"/> points or more).
    /// </summary>
    public double MinAlikeCellShare { get; init; } = 0.2;

    /// <summary>
    /// Inliers spanning less than this share of the page in view need the page to look alike in
    /// <see cref="MinAlikeCellShareBunched"/> of its parts: pages of one layout put panels and captions in the same
    /// places, and a wrong page posed on two captions in the book's one font looks alike in about a quarter of its
    /// parts, the page in view in a third or more. A page short of inliers let through by
    /// <see cref="SteepAlikeFromDegrees"/> needs as many parts.
    /// </summary>
    public double BunchedInlierSpread { get; init; } = 0.25;

    public double MinAlikeCellShareBunched { get; init; } = 1.0 / 3;

    public int AlikeCellGrid { get; init; } = 6;

    public int MinAlikeCellPoints { get; init; } = 6;

    /// <summary>The page picture is cut into this many parts a side to see where its inliers lie.</summary>
    public int InlierCellGrid { get; init; } = 4;

    /// <summary>A part of the page counts when it shows at least this many points the frame could have found...</summary>
    public int MinCellPoints { get; init; } = 8;

    /// <summary>... and at least this share of the parts that count must hold an inlier.</summary>
    public double MinCoveredCellShare { get; init; } = 0.5;

    /// <summary>
    /// The inliers must span this share of the page's part in view (hull of their frame points): two captions of
    /// one font agree with any page that has two captions the same way apart, the page's own content does not.
    /// A fit that draws on the best matches first finds such agreements spanning a tenth of the page in view.
    /// </summary>
    public double MinInlierSpread { get; init; } = 0.15;

    /// <summary>Smallest page quad in frame pixels.</summary>
    public double MinQuadArea { get; init; } = 1500;
}
