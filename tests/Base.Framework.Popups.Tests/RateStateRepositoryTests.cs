/*
 * Checks how the repository decides from stored settings whether the rating prompt may appear.
 * Constructing a repository raises the session count in "sc" by one, so a new instance stands for
 * an app launch. The tests set the state "rs" and the snooze limit "rss" directly or through the
 * answer methods, then compare CouldRateNow and the stored numbers.
 */
using Engine.Storage;
using Vantor.Base.Framework.NativePopups.Infrastructure;

namespace Vantor.Base.Framework.Popups.Tests;

public class RateStateRepositoryTests
{
    // Stored values before the repository is built (null = key absent); the session count then rises by one.
    [Theory]
    [InlineData(null, null, null, true)]      // never asked
    [InlineData(5, 0, null, true)]            // never rated, whatever the count
    [InlineData(5, 1, null, false)]           // declined
    [InlineData(5, 2, 1, false)]              // accepted
    [InlineData(5, 3, null, true)]            // snoozed with no session stored: any count passes
    [InlineData(5, 3, 7, false)]              // snoozed until session 7, now session 6
    [InlineData(6, 3, 7, true)]               // now session 7
    [InlineData(9, 3, 7, true)]
    [InlineData(5, 9, 6, true)]               // an unknown state reads as snoozed
    [InlineData(5, 9, 8, false)]
    public void Could_rate_now_follows_the_stored_state(int? sessions, int? rateState, int? snoozedUntil, bool expected)
    {
        using var host = Hosts.New();
        // Settings go in before the repository is built, because building it does the counting.
        // With 5 stored and a limit of 7 the count becomes 6, which is too early; with 6 stored it
        // becomes 7, which passes.
        if (sessions is { } sc) StoredSettings.SetInt("sc", sc);
        if (rateState is { } rs) StoredSettings.SetInt("rs", rs);
        if (snoozedUntil is { } rss) StoredSettings.SetInt("rss", rss);

        var repository = new EngineRateStateRepository();

        Assert.Equal(expected, repository.CouldRateNow());
        Assert.Equal((sessions ?? 0) + 1, StoredSettings.GetInt("sc"));
    }

    [Fact]
    public void A_snooze_in_session_one_asks_again_from_session_seven()
    {
        using var host = Hosts.New();
        // The first launch has count 1, so a snooze of 6 stores 1 + 6 = 7 as the first session
        // that may ask again.
        new EngineRateStateRepository().RateSnoozed(6);
        Assert.Equal((1, 3, 7), (StoredSettings.GetInt("sc"), StoredSettings.GetInt("rs"), StoredSettings.GetInt("rss")));

        var allowed = new List<(int Session, bool Could)>();
        for (var launch = 2; launch <= 8; launch++)
        {
            var repository = new EngineRateStateRepository();
            allowed.Add((repository.GetSessionCount(), repository.CouldRateNow()));
        }

        Assert.Equal(new[] { (2, false), (3, false), (4, false), (5, false), (6, false), (7, true), (8, true) }, allowed);
    }

    [Fact]
    public void Answers_write_their_state_and_accepted_or_declined_stay_final()
    {
        using var host = Hosts.New();
        var repository = new EngineRateStateRepository();
        repository.RateDeclined();
        Assert.Equal(1, StoredSettings.GetInt("rs"));
        repository.RateAccepted();
        Assert.Equal(2, StoredSettings.GetInt("rs"));
        // Twenty more launches raise the count, yet the accepted state keeps refusing.
        for (var i = 0; i < 20; i++) Assert.False(new EngineRateStateRepository().CouldRateNow());
    }

    [Fact]
    public void A_huge_snooze_means_not_again_rather_than_wrapping_round_to_now()
    {
        using var host = Hosts.New();
        StoredSettings.SetInt("sc", 10);
        var repository = new EngineRateStateRepository();

        // The count is 11 here, and 11 + int.MaxValue does not fit in an int: wrapped, it would be
        // negative and count as already passed. The stored limit has to stop at int.MaxValue
        // instead.
        repository.RateSnoozed(int.MaxValue);

        Assert.Equal(int.MaxValue, StoredSettings.GetInt("rss"));
        Assert.False(repository.CouldRateNow());
    }
}
