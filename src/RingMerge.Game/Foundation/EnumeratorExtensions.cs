/*
 * Lets a routine be started or stopped by a call on itself, handing the work to
 * CoroutineController, which keeps the registry of keys.
 */
using System.Collections;

namespace RingMerge.Game.Foundation;

public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    /// <summary>
    /// Looks up the key generated from the routine's type, not this instance, so it stops whichever
    /// routine of that definition holds the key.
    /// </summary>
    public static void StopCoroutine(this IEnumerator routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops what runs under <paramref name="key"/>; the routine only makes the call read well.</summary>
    public static void StopCoroutine(this IEnumerator routine, string key) => CoroutineController.StopCoroutine(key);
}
