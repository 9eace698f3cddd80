/*
 * Execute asks the repository afresh each time; with EngineRateStateRepository the current session
 * is already included, because building that repository counts it.
 */
namespace Vantor.Base.Framework.NativePopups.Domain.Actions;

/// <summary>The number of sessions counted so far.</summary>
public sealed class GetSessionCount
{
    private readonly RateStateRepository rateStateRepository;

    public GetSessionCount(RateStateRepository rateStateRepository) =>
        this.rateStateRepository = rateStateRepository ?? throw new ArgumentNullException(nameof(rateStateRepository));

    public int Execute() => rateStateRepository.GetSessionCount();
}
