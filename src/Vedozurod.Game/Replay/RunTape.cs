namespace Vedozurod.Game;

/// <summary>A finished run as the client reports it: the recording and what the run showed at its end.</summary>
public sealed record RunTape(byte[] Recording, int Gold, string TimeText, int EndFrame, int Frames);
