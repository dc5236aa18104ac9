/*
 * Carries the start-up settings handed to IChannelPlatform.Init, read-only once built. A caller
 * takes a Builder, for instance from CreateConfigBuilder, chains setters that each overwrite one
 * value and return that same builder, and ends with Build. Values pass through exactly as given,
 * so keeping them in the documented ranges is up to the caller.
 */
namespace HotBag.Engine.Platform.Sdk;

/// <summary>The channel platform's start-up settings, made with <see cref="Builder"/>.</summary>
public sealed class ChannelConfig
{
    /// <summary>
    /// Private, so construction goes through the nested Builder; copying the values here keeps
    /// later setter calls from changing this object.
    /// </summary>
    private ChannelConfig(Builder b)
    {
        GameKey = b.GameKeyValue;
        Debug = b.DebugValue;
        Orientation = b.OrientationValue;
        LogoStyle = b.LogoStyleValue;
        PopupPosition = b.PopupPositionValue;
        NotchCompatible = b.NotchValue;
    }

    public string GameKey { get; }

    public bool Debug { get; }

    public int Orientation { get; }

    /// <summary>One of the platform's four pop-up logo styles, 0 to 3.</summary>
    public int LogoStyle { get; }

    /// <summary>Where the pop-up window sits: left 0, bottom 1, right 2, top 3.</summary>
    public int PopupPosition { get; }

    public bool NotchCompatible { get; }

    public override string ToString() =>
        $"game key {GameKey}, debug {Debug}, orientation {Orientation}, logo style {LogoStyle}, pop-up position {PopupPosition}, notch {NotchCompatible}";

    public sealed class Builder
    {
        /// <summary>
        /// Stays empty until SetGameKey is called; the other settings start as false or 0, so an
        /// unset pop-up position means left.
        /// </summary>
        internal string GameKeyValue { get; private set; } = string.Empty;

        internal bool DebugValue { get; private set; }

        internal int OrientationValue { get; private set; }

        internal int LogoStyleValue { get; private set; }

        internal int PopupPositionValue { get; private set; }

        internal bool NotchValue { get; private set; }

        public Builder SetGameKey(string gameKey)
        {
            GameKeyValue = gameKey;
            return this;
        }

        public Builder SetDebug(bool debug)
        {
            DebugValue = debug;
            return this;
        }

        public Builder SetOrientation(int orientation)
        {
            OrientationValue = orientation;
            return this;
        }

        public Builder SetLogoStyle(int style)
        {
            LogoStyleValue = style;
            return this;
        }

        public Builder SetPopupPosition(int position)
        {
            PopupPositionValue = position;
            return this;
        }

        public Builder SetNotchCompatible(bool compatible)
        {
            NotchValue = compatible;
            return this;
        }

        /// <summary>
        /// May be called again: SetLogoStyle(1), Build, SetLogoStyle(2), Build yields two separate
        /// configs, with styles 1 and 2.
        /// </summary>
        public ChannelConfig Build() => new(this);
    }
}
