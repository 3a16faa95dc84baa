namespace Megaphone.Content.Characters;

/// <summary>The colours and build of one figure. Colours are 0xRRGGBB.</summary>
/// <param name="Skin">Head and bare hands.</param>
/// <param name="Top">Shirt or jacket: torso and upper arms; the part a convinced person's crowd colour replaces.</param>
/// <param name="LongSleeves">True when the top also covers the forearms.</param>
/// <param name="Legs">Trousers.</param>
/// <param name="Shoes">Shoes.</param>
/// <param name="Head">Headwear.</param>
/// <param name="HeadColor">Colour of the headwear.</param>
/// <param name="Height">Scale of the whole figure (1 = 1.75 m).</param>
/// <param name="Width">Scale of the torso across (1 = average).</param>
public readonly record struct Outfit(uint Skin, uint Top, bool LongSleeves, uint Legs, uint Shoes, Headwear Head, uint HeadColor, float Height = 1f, float Width = 1f);
