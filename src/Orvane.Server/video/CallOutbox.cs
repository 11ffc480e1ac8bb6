namespace Orvane.Server.Video;

/// <summary>What one member is still to be sent. Signalling and sound leave in the order they came; of each other
/// participant's pictures only the newest waits, so a member that falls behind sees the latest picture rather
/// than a backlog. Sound beyond <see cref="MaxAudio"/> packets drops its oldest (order is kept, old sound is
/// worthless); signalling is never dropped, and a member with too much of it unsent is a slow consumer.</summary>
public sealed class CallOutbox
{
    public const int MaxAudio = 250;     // 5 s of one speaker, 0.7 s of seven
    public const int MaxSignals = 512;

    public readonly record struct Item(byte[] Frame, bool Text);

    readonly Lock _gate = new();
    readonly LinkedList<Item> _ordered = new();
    int _audio;
    readonly Dictionary<uint, byte[]> _pictures = new();
    readonly Queue<uint> _pictureOrder = new();
    readonly SemaphoreSlim _ready = new(0);
    bool _completed;

    /// <summary>Pictures replaced by a newer one before they were sent, and sound dropped for lag.</summary>
    public long DroppedPictures, DroppedAudio;

    /// <summary>False when the member has too much signalling unsent: it is to be dropped.</summary>
    public bool Signal(byte[] frame)
    {
        lock (_gate)
        {
            if (_completed) return true;
            if (_ordered.Count - _audio >= MaxSignals) return false;
            _ordered.AddLast(new Item(frame, Text: true));
        }
        _ready.Release();
        return true;
    }

    public void Audio(byte[] frame)
    {
        lock (_gate)
        {
            if (_completed) return;
            if (_audio >= MaxAudio)
            {
                for (var n = _ordered.First; n is not null; n = n.Next)
                    if (!n.Value.Text)
                    {
                        _ordered.Remove(n);
                        _audio--;
                        DroppedAudio++;
                        break;
                    }
            }
            _ordered.AddLast(new Item(frame, Text: false));
            _audio++;
        }
        _ready.Release();
    }

    public void Picture(uint from, byte[] frame)
    {
        lock (_gate)
        {
            if (_completed) return;
            if (_pictures.ContainsKey(from))
            {
                _pictures[from] = frame;
                DroppedPictures++;
                return; // already counted as ready
            }
            _pictures[from] = frame;
            _pictureOrder.Enqueue(from);
        }
        _ready.Release();
    }

    /// <summary>No more items after those queued; <see cref="NextAsync"/> answers null once they are out.</summary>
    public void Complete()
    {
        lock (_gate) _completed = true;
        _ready.Release();
    }

    /// <summary>The next item to send: signalling and sound first, in order, then the waiting pictures.</summary>
    public async ValueTask<Item?> NextAsync(CancellationToken ct)
    {
        while (true)
        {
            await _ready.WaitAsync(ct);
            lock (_gate)
            {
                if (_ordered.First is { } first)
                {
                    _ordered.RemoveFirst();
                    if (!first.Value.Text) _audio--;
                    return first.Value;
                }
                if (_pictureOrder.TryDequeue(out var uid) && _pictures.Remove(uid, out var picture)) return new Item(picture, Text: false);
                if (_completed) return null;
            }
        }
    }
}
