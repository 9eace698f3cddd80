namespace Engine.Android;

/// <summary>The engine's player class: its one static field is the running activity.</summary>
internal sealed class HostActivityHolder : JavaObject
{
    private readonly AndroidHostActivity activity;

    public HostActivityHolder(AndroidHostActivity activity) : base(AndroidBridge.PlayerClassName) => this.activity = activity;

    public override object? GetStatic(string fieldName) =>
        fieldName == "currentActivity" ? activity : base.GetStatic(fieldName);
}
