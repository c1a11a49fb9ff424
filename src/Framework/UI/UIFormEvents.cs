namespace GameHall.Framework.UI;

/// <summary>
/// A form has opened (from a fresh load or from the pool). Fired on the event pool, so it arrives in the event
/// module's next update; the record goes back to the reference pool after dispatch.
/// </summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(OpenUIFormSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The opened form; it may have closed again by the time the event arrives.</summary>
    public UIForm? UIForm { get; private set; }

    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = string.Empty;
    public string UIGroupName { get; private set; } = string.Empty;
    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>Seconds the asset took to load; 0 for an instance from the pool.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = uiForm;
        e.SerialId = uiForm.SerialId;
        e.UIFormAssetName = uiForm.UIFormAssetName;
        e.UIGroupName = uiForm.UIGroup?.Name ?? string.Empty;
        e.PauseCoveredUIForm = uiForm.PauseCoveredUIForm;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        UIForm = null;
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = false;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A form could not be opened: its asset did not load or could not be made into a form.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(OpenUIFormFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = string.Empty;
    public string UIGroupName { get; private set; } = string.Empty;
    public bool PauseCoveredUIForm { get; private set; }
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static OpenUIFormFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm,
        string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName ?? string.Empty;
        e.UIGroupName = uiGroupName ?? string.Empty;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage ?? string.Empty;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = false;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
