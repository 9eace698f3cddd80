using System.Reactive;
using System.Reactive.Subjects;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Simulation.Core;

/// <summary>
/// The hub both halves and all their widgets talk through: the current scenario of each side, its
/// changes and custom requests, and the Play, Stop and Reset commands. Publishing is synchronous and
/// nothing is replayed, so a late subscriber sees only what comes after it. It keeps no run state:
/// any order of commands is passed on as it comes.
/// </summary>
public sealed class SimulationService
{
    private readonly Subject<SimulationConfig> leftSideConfigSubject;
    private readonly Subject<SimulationConfig> rightSideConfigSubject;
    private readonly Subject<SimulationConfig> leftCustomConfigSubject;
    private readonly Subject<SimulationConfig> rightCustomConfigSubject;
    private readonly Subject<Unit> playSubject;
    private readonly Subject<Unit> stopSubject;
    private readonly Subject<Unit> resetSubject;

    public SimulationService(SimulationConfig leftSideConfig, SimulationConfig rightSideConfig)
    {
        leftSideConfigSubject = new Subject<SimulationConfig>();
        rightSideConfigSubject = new Subject<SimulationConfig>();
        leftCustomConfigSubject = new Subject<SimulationConfig>();
        rightCustomConfigSubject = new Subject<SimulationConfig>();
        playSubject = new Subject<Unit>();
        stopSubject = new Subject<Unit>();
        resetSubject = new Subject<Unit>();
        LeftSideConfig = leftSideConfig;
        RightSideConfig = rightSideConfig;
    }

    public SimulationConfig LeftSideConfig { get; private set; }

    public SimulationConfig RightSideConfig { get; private set; }

    public IObservable<SimulationConfig> OnLeftSideConfigUpdate => leftSideConfigSubject;

    public IObservable<SimulationConfig> OnRightSideConfigUpdate => rightSideConfigSubject;

    public IObservable<SimulationConfig> OnLeftCustomConfigRequested => leftCustomConfigSubject;

    public IObservable<SimulationConfig> OnRightCustomConfigRequested => rightCustomConfigSubject;

    public IObservable<Unit> OnPlay => playSubject;

    public IObservable<Unit> OnStop => stopSubject;

    public IObservable<Unit> OnReset => resetSubject;

    /// <summary>Stores the side's scenario before publishing it: subscribers read it back from the service.</summary>
    public void SetSimulationConfig(bool leftSide, SimulationConfig config)
    {
        if (leftSide)
        {
            LeftSideConfig = config;
            leftSideConfigSubject.OnNext(config);
        }
        else
        {
            RightSideConfig = config;
            rightSideConfigSubject.OnNext(config);
        }
    }

    /// <summary>Asks for the custom settings of the left side; the side's scenario stays until they are accepted.</summary>
    public void RequestLeftCustomConfig(SimulationConfig customConfig) => leftCustomConfigSubject.OnNext(customConfig);

    public void RequestRightCustomConfig(SimulationConfig customConfig) => rightCustomConfigSubject.OnNext(customConfig);

    public void Play() => playSubject.OnNext(Unit.Default);

    public void Stop() => stopSubject.OnNext(Unit.Default);

    public void Reset() => resetSubject.OnNext(Unit.Default);
}
