using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Records;

namespace Tamsi.App.Publication;

/// <summary>
/// Reads a finished page lookup's answer on a worker, so a large record never stretches a
/// frame. The routine that waits on it resumes in the first frame after the reading ended (at
/// once when the work queue runs inline); the engine counts the reading as work in flight, so
/// a host that waits for the network waits for it too. A failure is kept to be logged on the
/// UI thread.
/// </summary>
internal sealed class RecordReading : IWaitable
{
    private readonly WebRequest _request;
    private readonly Func<WebRequest, PublicationService.Result<ArTrackingImage>> _read;
    private volatile bool _isDone;

    private RecordReading(WebRequest request, Func<WebRequest, PublicationService.Result<ArTrackingImage>> read)
    {
        _request = request;
        _read = read;
    }

    public bool IsDone => _isDone;

    /// <summary>Null when the answer could not be read (see <see cref="Failure"/>).</summary>
    public PublicationService.Result<ArTrackingImage>? Result { get; private set; }

    public Exception? Failure { get; private set; }

    public static RecordReading Start(Engine engine, IWorkQueue worker, WebRequest request, Func<WebRequest, PublicationService.Result<ArTrackingImage>> read)
    {
        var reading = new RecordReading(request, read);
        var queue = engine.MainThread;
        queue.BeginOperation();
        worker.Queue(
            static state =>
            {
                var (reading, queue) = ((RecordReading, MainThreadQueue))state!;
                try
                {
                    reading.Result = reading._read(reading._request);
                }
                catch (Exception e)
                {
                    reading.Failure = e;
                }
                finally
                {
                    reading._isDone = true;
                    queue.EndOperation(static () => { });
                }
            },
            (reading, queue));
        return reading;
    }
}
