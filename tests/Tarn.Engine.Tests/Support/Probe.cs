namespace Tarn.Engine.Tests.Support;

/// <summary>A component that writes "label.Hook" to a shared log for every hook the engine calls.</summary>
public class Probe : Component
{
    public HookLog Log = new();
    public string Label = "probe";

    /// <summary>Run inside the next update, then forgotten.</summary>
    public Action? DuringUpdate;

    public override void OnCreate() => Log.Add($"{Label}.Create");

    public override void OnEnable() => Log.Add($"{Label}.Enable");

    public override void OnStart() => Log.Add($"{Label}.Start");

    public override void OnUpdate()
    {
        Log.Add($"{Label}.Update");
        var action = DuringUpdate;
        DuringUpdate = null;
        action?.Invoke();
    }

    public override void OnLateUpdate() => Log.Add($"{Label}.LateUpdate");

    public override void OnDisable() => Log.Add($"{Label}.Disable");

    public override void OnDestroy() => Log.Add($"{Label}.Destroy");
}
