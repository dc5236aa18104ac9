namespace HotBag.Sdks.Outcomes;

/// <summary>One answer the age prompt offers the player: its caption and the kit's result code.</summary>
public sealed record AgeChoice(string Label, int Code);
