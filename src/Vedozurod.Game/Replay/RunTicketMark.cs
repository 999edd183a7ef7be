using System.Security.Cryptography;
using System.Text;

namespace Vedozurod.Game;

/// <summary>
/// What a run's recording carries of its ticket, after the five setup values (and before the course, <see cref="RunSetup"/>): four values of the ticket's digest (the
/// ticket itself stays a secret of the device, as recordings are handed out) and the frame its answer arrived in, or -1
/// when the run did not play the ticket's seed (the answer came after the run moved).
/// </summary>
public readonly record struct RunTicketMark(int A, int B, int C, int D, int ArrivalFrame)
{
    public const int Values = 5;

    /// <summary>The mark of <paramref name="ticket"/>, without an arrival.</summary>
    public static RunTicketMark Of(string ticket, int arrivalFrame = -1)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(ticket), digest);
        return new RunTicketMark(BitConverter.ToInt32(digest), BitConverter.ToInt32(digest[4..]), BitConverter.ToInt32(digest[8..]),
            BitConverter.ToInt32(digest[12..]), arrivalFrame);
    }

    public bool SameTicket(RunTicketMark other) => A == other.A && B == other.B && C == other.C && D == other.D;

    /// <summary>The mark a recording's setup values hold, or null for a recording without a ticket.</summary>
    public static RunTicketMark? From(ReadOnlySpan<int> setup) =>
        RunSetup.ShapeOf(setup.Length) is (true, _) ? new RunTicketMark(setup[5], setup[6], setup[7], setup[8], setup[9]) : null;

    public void WriteTo(Span<int> values)
    {
        values[0] = A; values[1] = B; values[2] = C; values[3] = D; values[4] = ArrivalFrame;
    }
}
