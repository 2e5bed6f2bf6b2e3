using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The profile screen: the profile card and the ticket list on one page, a header with the back button.</summary>
public static class ProfileDesign
{
    public static void Build(UiKit ui)
    {
        ListPage.Build<ControllerProfile>(ui, "Canvas Profile", "Profil", "Ticket Items", message: false, backButton: true,
            leadingItems: bg =>
            {
                var card = ui.Item("Profile Card", bg, 325, 150);
                ui.Fill(card, Card, 18, 6);
                return new[] { card.Name };
            });
    }
}
