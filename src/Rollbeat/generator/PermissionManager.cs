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

    private readonly GameObject _permissionPanel;
    private readonly Button _okButton;
    private readonly DifficultyPicker _difficultyPicker;
    private bool _isAccessGranted;

    private readonly Button? _cancelButton;
    private readonly SoundPlayer? _soundPlayer;
    private readonly IPermissionService? _permissions;

    /// <summary>
    /// What the permission panel works with, set in the scene file; the cancel button and the sound
    /// are the desktop's way out of the panel without asking, and tests give their own permission service.
    /// </summary>
    public sealed record References
    {
        public required GameObject PermissionPanel { get; init; }
        public required Button OkButton { get; init; }
        public required DifficultyPicker DifficultyPicker { get; init; }
        public Button? CancelButton { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public IPermissionService? Permissions { get; init; }
    }

    public PermissionManager(References r)
    {
        _permissionPanel = r.PermissionPanel;
        _okButton = r.OkButton;
        _difficultyPicker = r.DifficultyPicker;
        _cancelButton = r.CancelButton;
        _soundPlayer = r.SoundPlayer;
        _permissions = r.Permissions;
    }

    public bool IsPanelOpen => _permissionPanel.ActiveSelf;

    protected internal override void Awake()
    {
        _isAccessGranted = Host.Prefs.GetFlag(SaveRepo.IsAccessGranted);
        _permissionPanel.SetActive(false);
        _okButton.AddListener(() =>
        {
            _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
            _permissionPanel.SetActive(false);
            AskForPermission();
        });
        _cancelButton?.AddListener(Close);
    }

    /// <summary>Straight to the difficulty panel once access is granted; the explanation first otherwise.</summary>
    public void OpenPermissionPanel()
    {
        if (_isAccessGranted)
            _difficultyPicker.OpenDifficultyPanel();
        else
            _permissionPanel.SetActive(true);
    }

    public void Close()
    {
        if (!IsPanelOpen)
            return;
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        _permissionPanel.SetActive(false);
    }

    private void AskForPermission()
    {
        if ((_permissions ?? PermissionServices.For(Host)).Request(StoragePermission) != PermissionAnswer.Granted)
        {
            _permissionPanel.SetActive(false);
            return;
        }
        _difficultyPicker.OpenDifficultyPanel();
        Host.Prefs.SetFlag(SaveRepo.IsAccessGranted, true);
        Host.Prefs.SetFlag(SaveRepo.CustomSongTrialUsed, true);
    }

    /// <summary>The panel's confirmation, for Enter.</summary>
    public void Confirm() => _okButton.Click();
}
