/*
 * Flips the deletion mark kept in OwnerInit and repaints the button to match, while the deletion
 * itself waits for the decision button. Attach must run first, because painting dereferences
 * ButtonImage.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Marks or unmarks the current owner for deletion.</summary>
public sealed class OwnerDeleteToggle : AppComponent
{

    public Element ButtonImage { get; private set; } = null!;

    public void Attach(Element deleteButton) => ButtonImage = deleteButton;

    public void OnButtonClick()
    {
        if (Parts.OwnerInit.NewDeleteStatus)
        {
            DeleteOff();
        }
        else
        {
            DeleteOn();
        }
        // Comes after the flip: the decision button shows only while the old and new marks differ.
        Parts.OwnerEditDecisionButton.DecisionTriggerController();
    }

    public void DeleteOn()
    {
        Parts.OwnerInit.MarkForDeletion(true);
        Paint(ButtonColor.TerraBlue(), Color.White);
    }

    public void DeleteOff()
    {
        Parts.OwnerInit.MarkForDeletion(false);
        Paint(Color.White, ButtonColor.TextBlack());
    }

    private void Paint(Color background, Color label)
    {
        if (ButtonImage.Image != null)
        {
            ButtonImage.Image.Color = background;
        }
        // A button without a Text child still gets its background.
        if (ButtonImage.Find("Text")?.Text is { } text)
        {
            text.Color = label;
        }
    }
}
