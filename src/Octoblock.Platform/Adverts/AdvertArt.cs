using Octoblock.Platform.Rendering;

namespace Octoblock.Platform.Adverts;

/// <summary>The pictures the test network dresses its adverts in; without them it draws plain rectangles.</summary>
/// <param name="Panel">The card of a full-screen advert.</param>
/// <param name="Ribbon">The title strip over the card.</param>
/// <param name="RoundButton">The round face of the close button.</param>
/// <param name="CloseIcon">The cross on the close button.</param>
public sealed record AdvertArt(Sprite Panel, Sprite Ribbon, Sprite RoundButton, Sprite CloseIcon);
