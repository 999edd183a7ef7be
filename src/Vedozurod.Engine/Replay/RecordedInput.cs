namespace Vedozurod.Engine;

/// <summary>One committed input event and the frame (counted from the recording's start) that saw it.</summary>
public readonly record struct RecordedInput(int Frame, InputEvent Event);
