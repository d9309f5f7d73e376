namespace QuarryHall.Game.Platform;

/// <summary>A review ticket handed out by a review request, needed to launch the dialog.</summary>
public sealed record ReviewTicket(string Id);

/// <summary>How a review step ended: error code 0 means no error; every code has a name.</summary>
public sealed record ReviewResult(int ErrorCode, string ErrorName, ReviewTicket? Ticket = null)
{
    public bool IsError => ErrorCode != 0;
}

/// <summary>The app store's in-app review flow: request a ticket, then launch the dialog with it.</summary>
public interface IReviewService
{
    Task<ReviewResult> RequestReviewFlow();
    Task<ReviewResult> LaunchReviewFlow(ReviewTicket ticket);
}
