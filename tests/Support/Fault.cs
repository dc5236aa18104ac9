namespace HotBag.Testing;

/// <summary>What the fault server does wrong when one path is asked for.</summary>
public enum Fault
{
    None,
    NotFound,
    ServerError,

    /// <summary>Sends half the body, then resets the connection.</summary>
    ResetMidBody,

    /// <summary>Announces the whole length, sends half and ends the response.</summary>
    TruncatedBody,

    /// <summary>Sends other bytes than the file holds, so the digest differs.</summary>
    WrongBody,

    /// <summary>Sends half the body, then goes silent until the client gives up.</summary>
    Stall,

    /// <summary>Takes the request and sends nothing at all, not even a status, until the client gives up.</summary>
    NoAnswer,

    /// <summary>Sends bytes without a length and without end until the client gives up.</summary>
    EndlessBody,

    /// <summary>Announces a length no disk can hold.</summary>
    HugeLength,

    /// <summary>Sends half the body, then the rest once the test opens the gate (<see cref="FaultServer.OpenGate"/>).</summary>
    Gated,
}
