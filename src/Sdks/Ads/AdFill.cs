using System.Text.Json.Serialization;

namespace Sdks.Ads;

[JsonConverter(typeof(JsonStringEnumConverter<AdFillMode>))]
public enum AdFillMode
{
    /// <summary>The ad loads.</summary>
    Fill,

    /// <summary>The load fails with the given code and description.</summary>
    Fail,

    /// <summary>The service never answers the request.</summary>
    NoAnswer,
}

/// <summary>How the stand-in answers one load request: its outcome and after how many seconds of game time.</summary>
public sealed class AdFill
{
    public AdFillMode Mode = AdFillMode.Fill;
    public float DelaySeconds;
    public int ErrorCode = AdError.NoFill;
    public string ErrorDescription = "No fill";

    public static AdFill Filled(float delaySeconds = 0) => new() { Mode = AdFillMode.Fill, DelaySeconds = delaySeconds };

    public static AdFill Failed(int code, string description, float delaySeconds = 0) =>
        new() { Mode = AdFillMode.Fail, ErrorCode = code, ErrorDescription = description, DelaySeconds = delaySeconds };

    public static AdFill NoAnswer() => new() { Mode = AdFillMode.NoAnswer };

    public override string ToString() => Mode switch
    {
        AdFillMode.Fail => $"fail {ErrorCode} '{ErrorDescription}' after {DelaySeconds} s",
        AdFillMode.NoAnswer => "no answer",
        _ => $"fill after {DelaySeconds} s",
    };
}

/// <summary>The stand-in's answers per ad kind, as the app's configuration sets them.</summary>
public sealed class AdFillSettings
{
    public AdFill Banner = AdFill.Filled(1f);
    public AdFill Interstitial = AdFill.Filled(2f);
}
