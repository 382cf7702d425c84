using System.Runtime.CompilerServices;
using Audio;
using Constants;
using Platform;

namespace CustomLevels;

/// <summary>What a runtime permission request answers.</summary>
public enum PermissionAnswer
{
    Denied,
    Granted,
    ShouldAsk,
}

/// <summary>The platform's runtime permission request; it answers at once.</summary>
public interface IPermissionService
{
    PermissionAnswer Request(string permission);
}

/// <summary>A desktop game may read the player's files: every request is granted.</summary>
public sealed class DesktopPermissions : IPermissionService
{
    public PermissionAnswer Request(string permission) => PermissionAnswer.Granted;
}

/// <summary>The permission service of each running game; the desktop one unless a test gives another.</summary>
public static class PermissionServices
{
    private static readonly ConditionalWeakTable<Host, IPermissionService> Services = new();

    public static IPermissionService For(Host host) => Services.GetValue(host, static _ => new DesktopPermissions());

    public static void Use(Host host, IPermissionService service) => Services.AddOrUpdate(host, service);
}

/// <summary>
/// The way into making a custom song: explains the storage permission once, asks for it when the
/// player agrees, and then (and on every later visit) opens the difficulty panel. Granting it also
/// uses up the free first song.
/// </summary>
public sealed class PermissionManager : Component
{
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    private GameObject? _permissionPanel;
    private Button? _okButton;
    private DifficultyPicker? _difficultyPicker;
    private bool _isAccessGranted;

    private Button? _cancelButton;
    private SoundPlayer? _soundPlayer;
    private IPermissionService? _permissions;

    /// <summary>
    /// Scene values; the cancel button and the sound are the desktop's way out of the panel without
    /// asking, and tests give their own permission service.
    /// </summary>
    public void Setup(GameObject permissionPanel, Button okButton, DifficultyPicker difficultyPicker, Button? cancelButton = null,
        SoundPlayer? soundPlayer = null, IPermissionService? permissions = null)
    {
        _permissionPanel = permissionPanel;
        _okButton = okButton;
        _difficultyPicker = difficultyPicker;
        _cancelButton = cancelButton;
        _soundPlayer = soundPlayer;
        _permissions = permissions;
    }

    public bool IsPanelOpen => _permissionPanel is { ActiveSelf: true };

    protected internal override void Awake()
    {
        _isAccessGranted = Host.Prefs.GetFlag(SaveRepo.IsAccessGranted);
        _permissions ??= PermissionServices.For(Host);
        _permissionPanel?.SetActive(false);
        _okButton?.AddListener(() =>
        {
            _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
            _permissionPanel?.SetActive(false);
            AskForPermission();
        });
        _cancelButton?.AddListener(Close);
    }

    /// <summary>Straight to the difficulty panel once access is granted; the explanation first otherwise.</summary>
    public void OpenPermissionPanel()
    {
        if (_isAccessGranted)
            _difficultyPicker?.OpenDifficultyPanel();
        else
        {
            _permissionPanel?.SetActive(true);
        }
    }

    public void Close()
    {
        if (!IsPanelOpen)
            return;
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        _permissionPanel?.SetActive(false);
    }

    private void AskForPermission()
    {
        if (_permissions!.Request(StoragePermission) != PermissionAnswer.Granted)
        {
            _permissionPanel?.SetActive(false);
            return;
        }
        _difficultyPicker?.OpenDifficultyPanel();
        Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        Host.Prefs.SetFlag(SaveRepo.CustomSongTrialUsed, true);
    }

    /// <summary>The panel's confirmation, for Enter.</summary>
    public void Confirm() => _okButton?.Click();
}
