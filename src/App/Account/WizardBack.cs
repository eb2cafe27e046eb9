using Companion.Platform.Scene;

namespace Companion.Account;

/// <summary>A step a wizard's back button goes: from the panel showing to the one before it, and what else going back there does.</summary>
internal readonly record struct BackStep(Node? From, Node? To, Action? Also = null);

/// <summary>The back button of a wizard whose steps are panels shown one at a time (the sign-up, the password reset).</summary>
internal static class WizardBack
{
    /// <summary>
    /// The first step whose panel shows is hidden, the one before it shown, and its other work done;
    /// where none shows, the wizard is left with <paramref name="leave"/>.
    /// </summary>
    public static void Go(Action leave, params ReadOnlySpan<BackStep> steps)
    {
        foreach (var step in steps)
        {
            if (step.From is not { ActiveSelf: true } from) continue;
            from.SetActive(false);
            step.To?.SetActive(true);
            step.Also?.Invoke();
            return;
        }
        leave();
    }
}
