using Quillmere.Engine;

namespace Quillmere;

/// <summary>The boot component: its start creates the facade and runs start-up.</summary>
public class Main : SceneComponent
{
    /// <inheritdoc/>
    protected override void OnStart() => AppFacade.Instance.StartUp();
}
