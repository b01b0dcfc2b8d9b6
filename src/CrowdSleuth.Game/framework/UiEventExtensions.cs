using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>Attaching screen handlers in OnOpen, which runs again when an open screen is opened again.</summary>
public static class UiEventExtensions
{
    /// <summary>Attaches <paramref name="handler"/> unless it is attached already, so it runs once per click however often OnOpen ran.</summary>
    public static void AttachOnce(this UiEvent? e, Action handler)
    {
        e?.RemoveListener(handler);
        e?.AddListener(handler);
    }

    /// <inheritdoc cref="AttachOnce(UiEvent?, Action)"/>
    public static void AttachOnce<T>(this UiEvent<T>? e, Action<T> handler)
    {
        e?.RemoveListener(handler);
        e?.AddListener(handler);
    }

    /// <inheritdoc cref="AttachOnce(UiEvent?, Action)"/>
    public static void AttachOnce(this NuvSlideToggleEvent? e, Action<bool> handler)
    {
        e?.RemoveListener(handler);
        e?.AddListener(handler);
    }
}
