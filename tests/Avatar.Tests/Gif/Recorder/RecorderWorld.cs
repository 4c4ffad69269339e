using Engine;
using Engine.Rendering;
using OrvyAvatar.Gif;

namespace Avatar.Tests.Gif.Recorder;

/// <summary>
/// A fresh headless world with a camera, a writable data folder of its own, the main-thread
/// executor and an empty frame store; frames step with a fixed delta.
/// </summary>
public abstract class RecorderWorld : IDisposable
{
    protected const float Frame = 1f / 30f;

    protected RecorderWorld()
    {
        World.Reset();
        GraphicsDevice.Current = new HeadlessDevice(8, 6);
        DataFolder = Directory.CreateTempSubdirectory("gif-recorder-").FullName;
        Application.PersistentDataPath = DataFolder;
        Time.TargetFrameRate = 30;
        GIFPropertyManager.Release();
        StoreWorker.Instance.ClearAll();
        GifFrameBudget.ResetProcessState();
        GifFileNames.ResetProcessState();
        MainThreadExecutor.Init();
        Camera = new SceneObject("RecordCamera").AddComponent<Camera>();
        MainThread = Environment.CurrentManagedThreadId;
    }

    protected string DataFolder { get; }

    protected Camera Camera { get; }

    protected int MainThread { get; }

    protected static void Step(int frames = 1) => World.Step(Frame, frames);

    /// <summary>Waits for an encoding job's thread, then steps the frame that hands its result back.</summary>
    protected static void FinishJob(GeneratorWorker? worker)
    {
        Assert.NotNull(worker);
        Assert.True(worker.Join(HangGuard.Limit), "the encoding job did not end");
        Step();
    }

    /// <summary>Undoes what a derived fixture set up; runs first in <see cref="Dispose"/>.</summary>
    protected virtual void TearDown()
    {
    }

    public void Dispose()
    {
        TearDown();
        GIFPropertyManager.Release();
        StoreWorker.Instance.ClearAll();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
