namespace Engine.Net;

public enum NetRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>An answer arrived with a status below 400.</summary>
    Answered,
    /// <summary>An answer arrived with a status of 400 or more.</summary>
    ErrorStatus,
    /// <summary>No usable answer; <see cref="NetRequest.Failure"/> says why.</summary>
    Failed,
}
