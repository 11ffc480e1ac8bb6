namespace Orvane.App;

/// <summary>The states of a face job.</summary>
public enum OrvaneFaceProcessing { empty = 0, start = 1, processing = 2, error = 3, done = 4 }

/// <summary>A face job's status, as the job start and each poll answer it; the state compares without case.</summary>
public sealed class OrvaneFaceStatus
{
    public string playerId = "";
    public string status = "";

    public bool IsEmpty => Is(OrvaneFaceProcessing.empty);
    public bool IsStart => Is(OrvaneFaceProcessing.start);
    public bool IsProcessing => Is(OrvaneFaceProcessing.processing);
    public bool IsError => Is(OrvaneFaceProcessing.error);
    public bool IsDone => Is(OrvaneFaceProcessing.done);

    bool Is(OrvaneFaceProcessing state) => (status ?? "").ToLowerInvariant() == state.ToString();

    /// <summary>The answer read as a status, or null when it is not one.</summary>
    public static OrvaneFaceStatus? Read(string answer)
    {
        try { return Orvane.Engine.JsonRecord.FromJson<OrvaneFaceStatus>(answer); }
        catch (Orvane.Engine.JsonRecordException) { return null; }
    }

    public override string ToString() => Orvane.Engine.JsonRecord.ToJson(this);
}
