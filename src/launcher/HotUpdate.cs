using Quillon.Engine;
using Resource;
using Resource.Update;

/// <summary>
/// The launcher component of the first scene: starts the resource update, then loads the game
/// module from the downloaded bundle and calls its entry; shows the download progress every frame.
/// </summary>
public class HotUpdate : Component
{
    private const string BundleFile = "HotFix2.dll";
    private const string AssetName = "HotFix2.dll.bytes";
    private const string EntryType = "HotFixStart";
    private const string EntryMethod = "Main";

    /// <summary>The progress label, set when the scene is built.</summary>
    public TextLabel? Text;

#pragma warning disable IDE1006 // the launcher's documented field name
    private LoadedModule? gameAss;
#pragma warning restore IDE1006

    /// <summary>Why the module is not loaded, for the error line of <see cref="RunMain"/>.</summary>
    private string _notLoaded = "no load was attempted";

    /// <summary>The open bundle; it stays open for the rest of the process.</summary>
#pragma warning disable IDE0052 // held, never read: the loaded module's bundle stays open for the rest of the process
    private Bundle? _bundle;
#pragma warning restore IDE0052

    /// <summary>How far the launch has come; the host turns it into its exit code.</summary>
    public LaunchOutcome Outcome { get; private set; }

    /// <summary>Starts the update with the launch callback.</summary>
    protected override void Start()
    {
        ResourceUpdate update = ResourceUpdate.Instance;
        update.StartUpdate(Launch);
    }

    /// <summary>Shows finished and needed files as "n/m".</summary>
    protected override void Update()
    {
        ResourceUpdate update = ResourceUpdate.Instance;
        if (Text is not null)
        {
            Text.Text = update.curDownloadCount + "/" + update.needUpdates.Count;
        }
    }

    /// <summary>Calls the game module's entry, HotFixStart.Main, when the module is loaded.</summary>
    public void RunMain()
    {
        if (gameAss is null)
        {
            Outcome = LaunchOutcome.ModuleNotLoaded;
            UpdateLog.Error("HotUpdate: the game module is not loaded (" + _notLoaded + ")");
            return;
        }

        if (!gameAss.TryInvokeStatic(EntryType, EntryMethod, out _, out string error))
        {
            Outcome = LaunchOutcome.EntryFailed;
            UpdateLog.Error("HotUpdate: " + error);
            return;
        }

        Outcome = LaunchOutcome.Started;
    }

    private void Launch(bool success)
    {
        if (success)
        {
            try
            {
                LoadGameDll();
            }
            catch (Exception e)
            {
                _notLoaded = e.GetType().Name + ": " + e.Message;
            }

            RunMain();
            if (gameAss is null)
            {
                ForgetBundle();
            }
        }
        else
        {
            Outcome = LaunchOutcome.UpdateFailed;
            UpdateLog.Error("HotUpdate: the update failed; quitting");
            AppServices.Quit();
        }
    }

    /// <summary>A bundle that does not load loses its line in the local list, so the next start downloads it again.</summary>
    private void ForgetBundle()
    {
        try
        {
            if (ResourceUpdate.Instance.ForgetLocal(BundleFile))
            {
                UpdateLog.Info("HotUpdate: " + BundleFile + " dropped from the local list; the next start downloads it again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UpdateLog.Error("HotUpdate: cannot drop " + BundleFile + " from the local list: " + e.Message);
        }
    }

    private void LoadGameDll()
    {
        string path = Path.Join(ResourceUpdate.Instance.localPath, BundleFile);
        if (!Bundle.TryOpen(path, out Bundle? bundle, out string error))
        {
            _notLoaded = error;
            return;
        }

        if (!bundle.TryLoadTextAsset(AssetName, out TextAsset? asset, out error)
            || !ModuleLoader.TryLoad(asset.Bytes, out LoadedModule? module, out error))
        {
            // Let the file go, so that the next download may replace it.
            bundle.Dispose();
            _notLoaded = error;
            return;
        }

        _bundle = bundle;
        gameAss = module;
    }
}
