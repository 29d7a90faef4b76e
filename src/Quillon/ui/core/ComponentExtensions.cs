using System.Collections;
using Quillon.Framework;
namespace Quillon.Core;

/// <summary>Routine slots: at most one running routine per slot.</summary>
public static class ComponentExtensions
{
    /// <summary>Stops the routine in the slot (if any), stores the new one there and starts it.</summary>
    public static void RestartRoutine(this Component owner, ref Routine? slot, IEnumerator routine)
    {
        if (slot != null)
        {
            owner.StopRoutine(slot);
        }
        slot = owner.StartRoutine(routine);
    }

    /// <summary>Stops the routine in the slot and clears the slot; nothing when it is empty.</summary>
    public static void SafeStopRoutine(this Component owner, ref Routine? slot)
    {
        if (slot != null)
        {
            owner.StopRoutine(slot);
            slot = null;
        }
    }
}
