namespace Services;

/// <summary>
/// One row the leaderboard built: its rank (continuing across pages), the row's data, the skin to show
/// (the row's <see cref="LeaderBorddata.SkinUsed"/>), when it pops in (seconds after the page arrived) and
/// whether it pops in at all (the first seven rows of a page on a visible panel) or shows at full size at once.
/// </summary>
public sealed record LeaderBoardRow(int Rank, LeaderBorddata Data, float AppearDelay, bool Animated);
