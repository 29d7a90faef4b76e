using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>Receives the Restore action (reset to defaults) of the UI, sent like Submit and Cancel.</summary>
public interface IRestoreHandler : IEventSystemHandler
{
    void OnRestore(BaseEventData eventData);
}
