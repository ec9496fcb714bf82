/*
 * Opens, previews, stores and closes the garage's colour editors for the bike at bikeNumber. Each
 * editor has a flag that its Button_ method flips: one press opens the window and hides the garage
 * controls, the next brings them back. For body and rims, closing reloads the stored colour and
 * repaints, so an unpaid preview is dropped. An AcceptPurchase method instead saves the slider
 * values through StoreChannel and leaves through FinishColorPurchase. The previews share bikeColor
 * as their working colour, which GlowColor also compares against.
 */
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Rendering;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

// The five colour editors. Body paint and rim colour are bought, previewed on the bike's materials and restored
// at every start; the glow is previewed on the bike's glow effect and stored for free; brake light and glass
// tint are stored for free without a preview. The free colours are never read back.
public sealed partial class Zel_GarageManager
{
    /// <summary>
    /// Fixed alpha of the glow colour; body and rim colours use bikeAlpha instead.
    /// </summary>
    internal const float GlowAlpha = 0.1f;

    public void Button_Paint()
    {
        if (!colorChange)
        {
            OpenEditor(uI.paintWindow);
            colorChange = true;
            // The sliders may still hold another bike's colour, so they are filled from the shown
            // bike's stored values before the preview below reads them.
            LoadBodySliders();
        }
        else
        {
            colorChange = false;
            CloseEditor(uI.paintWindow, uI.paintConfirmWindow);
            ShowHiddenAdsReward();
            // Puts the stored colour back into the sliders. If red was stored as 0.2 and dragged
            // to 0.9 without buying, the slider returns to 0.2 and the call at the end repaints
            // the body with it.
            LoadBodySliders();
            AudioMenuBack();
        }
        // Needed on both paths, because SetSlider raises no change event and the material would
        // otherwise keep its former colour.
        changeBikeColor();
    }

    public void Button_RimColor()
    {
        if (!rimColorChange)
        {
            OpenEditor(uI.rimColorWindow);
            rimColorChange = true;
            LoadRimSliders();
        }
        else
        {
            rimColorChange = false;
            CloseEditor(uI.rimColorWindow, uI.rimColorConfirmWindow);
            // As with the body paint, reloading before RimColor below is what undoes a rim colour
            // that was tried but not bought.
            LoadRimSliders();
            AudioMenuBack();
        }
        RimColor();
    }

    /// <summary>
    /// Unlike paint and rims, the glow sliders are not loaded on opening or reset on closing, so
    /// they stay where they were left and GlowColor applies that position both times.
    /// </summary>
    public void Button_Glow()
    {
        if (!glowChange)
        {
            OpenEditor(uI.glowWindow);
            glowChange = true;
        }
        else
        {
            glowChange = false;
            CloseEditor(uI.glowWindow, uI.glowConfirmWindow);
        }
        GlowColor();
    }

    /// <summary>
    /// Only windows and the flag change here; with no preview there is nothing to repaint when the
    /// editor opens or closes.
    /// </summary>
    public void Button_BrakeColor()
    {
        if (!brakeColorChange)
        {
            OpenEditor(uI.brakeColorWindow);
            brakeColorChange = true;
        }
        else
        {
            brakeColorChange = false;
            CloseEditor(uI.brakeColorWindow, uI.brakeColorConfirmWindow);
        }
    }

    public void Button_GlassColor()
    {
        if (!glassColorChange)
        {
            OpenEditor(uI.glassColorWindow);
            glassColorChange = true;
        }
        else
        {
            glassColorChange = false;
            CloseEditor(uI.glassColorWindow, uI.glassColorConfirmWindow);
        }
    }

    /// <summary>
    /// Shared opening step. Hiding the browse arrows keeps bikeNumber on the bike whose colour is
    /// being edited, which the accept methods rely on when they choose the keys to store under.
    /// </summary>
    private void OpenEditor(GameObject? window)
    {
        Show(window, true);
        Show(uI.garageWindow, false);
        Show(uI.previousBikeButton, false);
        Show(uI.nextBikeButton, false);
        AudioMenuSelect();
    }

    /// <summary>
    /// Undoes OpenEditor and also closes the editor's confirm window, so no offer stays open once
    /// its sliders are gone. It leaves the flag and the closing sound to the caller.
    /// </summary>
    private void CloseEditor(GameObject? window, GameObject? confirm)
    {
        Show(window, false);
        Show(confirm, false);
        Show(uI.garageWindow, true);
        Show(uI.previousBikeButton, true);
        Show(uI.nextBikeButton, true);
    }

    /// <summary>
    /// Offers the paint at one price for all bikes. The colour itself is read from the sliders only
    /// on acceptance, so it is the final slider position that gets stored.
    /// </summary>
    public void SelectPaint()
    {
        AudioMenuSelect();
        OfferPurchase(playableBikes!.paintPrice, uI.paintConfirmWindow);
    }

    public void SelectRimColor()
    {
        AudioMenuSelect();
        OfferPurchase(playableBikes!.rimColorPrice, uI.rimColorConfirmWindow);
    }

    /// <summary>
    /// Glow, brake light and glass cost nothing, so these three pass no price to OfferPurchase.
    /// </summary>
    public void SelectGlow() => AudioMenuSelect();

    public void SelectBrakeColor() => AudioMenuSelect();

    public void SelectGlassColor() => AudioMenuSelect();

    public void AcceptPurchasePaint()
    {
        // Returns before the balance, the flag or any colour is touched if the confirm check
        // fails.
        if (!ConfirmOpen(uI.paintConfirmWindow, "Paint"))
        {
            return;
        }
        AudioMenuSelect();
        PlayableBikes pb = playableBikes!;
        currency -= pb.paintPrice;
        StoreCurrency();
        // The window is closed below without going through Button_Paint, so the flag has to be
        // cleared here. Left set, the next press would take the closing branch instead of opening
        // the editor.
        colorChange = false;
        PlayerPrefsData pp = playerPrefsData!;
        // Each channel goes to its preference and to the PlayerPrefsData table. The table matters
        // at once: LoadBodySliders reads it, and an old entry would bring the former colour back
        // the next time the editor opens.
        StoreChannel(GamePrefs.Red(bikeNumber), pp.redValues, uI.redSlider);
        StoreChannel(GamePrefs.Green(bikeNumber), pp.greenValues, uI.greenSlider);
        StoreChannel(GamePrefs.Blue(bikeNumber), pp.blueValues, uI.blueSlider);
        FinishColorPurchase(uI.paintConfirmWindow, uI.paintWindow);
        transactionService?.InsertTransaction(Transaction.MoneyOut, ItemPaint, pb.paintPrice, "Purchase paint");
    }

    public void AcceptPurchaseRimColor()
    {
        if (!ConfirmOpen(uI.rimColorConfirmWindow, "Rim colour"))
        {
            return;
        }
        AudioMenuSelect();
        PlayableBikes pb = playableBikes!;
        currency -= pb.rimColorPrice;
        StoreCurrency();
        // Cleared for the same reason as the paint flag: FinishColorPurchase hides the window but
        // does not know which editor it belonged to.
        rimColorChange = false;
        PlayerPrefsData pp = playerPrefsData!;
        StoreChannel(GamePrefs.RedRim(bikeNumber), pp.redRimValues, uI.redRimSlider);
        StoreChannel(GamePrefs.GreenRim(bikeNumber), pp.greenRimValues, uI.greenRimSlider);
        StoreChannel(GamePrefs.BlueRim(bikeNumber), pp.blueRimValues, uI.blueRimSlider);
        FinishColorPurchase(uI.rimColorConfirmWindow, uI.rimColorWindow);
        transactionService?.InsertTransaction(Transaction.MoneyOut, ItemRimPaint, pb.rimColorPrice, "Purchase rim paint");
    }

    public void AcceptPurchaseGlow()
    {
        if (!ConfirmOpen(uI.glowConfirmWindow, "Glow colour"))
        {
            return;
        }
        AudioMenuSelect();
        glowChange = false;
        // Nothing was subtracted, so this stores the balance as it stands; no ledger row is
        // written for a free colour either.
        StoreCurrency();
        // A null table means that the value goes to the preference alone, with no copy in
        // PlayerPrefsData.
        StoreChannel(GamePrefs.RedGlow(bikeNumber), null, uI.redGlowSlider);
        StoreChannel(GamePrefs.GreenGlow(bikeNumber), null, uI.greenGlowSlider);
        StoreChannel(GamePrefs.BlueGlow(bikeNumber), null, uI.blueGlowSlider);
        FinishColorPurchase(uI.glowConfirmWindow, uI.glowWindow);
    }

    public void AcceptPurchaseBrakeColor()
    {
        if (!ConfirmOpen(uI.brakeColorConfirmWindow, "Brake light colour"))
        {
            return;
        }
        AudioMenuSelect();
        brakeColorChange = false;
        StoreCurrency();
        StoreChannel(GamePrefs.RedBrake(bikeNumber), null, uI.redBrakeSlider);
        StoreChannel(GamePrefs.GreenBrake(bikeNumber), null, uI.greenBrakeSlider);
        StoreChannel(GamePrefs.BlueBrake(bikeNumber), null, uI.blueBrakeSlider);
        FinishColorPurchase(uI.brakeColorConfirmWindow, uI.brakeColorWindow);
    }

    public void AcceptPurchaseGlassColor()
    {
        if (!ConfirmOpen(uI.glassColorConfirmWindow, "Glass tint"))
        {
            return;
        }
        AudioMenuSelect();
        glassColorChange = false;
        StoreCurrency();
        StoreChannel(GamePrefs.RedGlass(bikeNumber), null, uI.redGlassSlider);
        StoreChannel(GamePrefs.GreenGlass(bikeNumber), null, uI.greenGlassSlider);
        StoreChannel(GamePrefs.BlueGlass(bikeNumber), null, uI.blueGlassSlider);
        // Glass is the one editor with a stored fourth channel, its alpha.
        StoreChannel(GamePrefs.AlphaGlass(bikeNumber), null, uI.alphaGlassSlider);
        FinishColorPurchase(uI.glassColorConfirmWindow, uI.glassColorWindow);
    }

    /// <summary>
    /// Leaves an editor after acceptance. Unlike CloseEditor it refreshes the balance text, and no
    /// caller reloads the sliders afterwards, so the accepted colour stays in them.
    /// </summary>
    private void FinishColorPurchase(GameObject? confirm, GameObject? window)
    {
        Show(confirm, false);
        Show(window, false);
        UpdateCurrencyText();
        Show(uI.garageWindow, true);
        Show(uI.previousBikeButton, true);
        Show(uI.nextBikeButton, true);
    }

    /// <summary>
    /// Saves one colour channel for the shown bike. A missing slider writes nothing, leaving the
    /// stored value as it was, and an index outside the table skips only the table copy, since the
    /// preference has already been set.
    /// </summary>
    private void StoreChannel(FloatPref key, float[]? table, Slider? slider)
    {
        if (slider is null)
        {
            return;
        }
        key.Set(slider.value);
        if (table is not null && bikeNumber >= 0 && bikeNumber < table.Length)
        {
            table[bikeNumber] = slider.value;
        }
    }

    // ---- previews ----------------------------------------------------------------------------------------

    /// <summary>Body preview: the shown bike's body material takes the paint sliders' colour.</summary>
    public void changeBikeColor()
    {
        // The colour needs all three channels, so one missing slider cancels the whole preview.
        if (uI.redSlider is null || uI.greenSlider is null || uI.blueSlider is null)
        {
            return;
        }
        bikeColor = new Color(uI.redSlider.value, uI.greenSlider.value, uI.blueSlider.value, bikeAlpha);
        Material? m = Material(playableBikes!.bikeBodyMaterial);
        if (m is not null)
        {
            m.color = bikeColor;
        }
    }

    /// <summary>Rim preview: the shown bike's rim material takes the rim sliders' colour.</summary>
    public void RimColor()
    {
        if (uI.redRimSlider is null || uI.greenRimSlider is null || uI.blueRimSlider is null)
        {
            return;
        }
        bikeColor = new Color(uI.redRimSlider.value, uI.greenRimSlider.value, uI.blueRimSlider.value, bikeAlpha);
        Material? m = Material(playableBikes!.rimMaterial);
        if (m is not null)
        {
            m.color = bikeColor;
        }
    }

    /// <summary>
    /// Glow preview: a changed colour restarts the shown bike's glow effect in it. The last applied colour is
    /// the shared scratch colour, which the other previews overwrite too.
    /// </summary>
    public void GlowColor()
    {
        if (uI.redGlowSlider is null || uI.greenGlowSlider is null || uI.blueGlowSlider is null)
        {
            return;
        }
        float r = uI.redGlowSlider.value, g = uI.greenGlowSlider.value, b = uI.blueGlowSlider.value;
        // Compared exactly and without alpha, since the glow's alpha is constant. With 1, 0, 0
        // applied last, the same three values return here and do not restart the effect, while 1,
        // 0, 0.5 goes on.
        if (r == bikeColor.r && g == bikeColor.g && b == bikeColor.b)
        {
            return;
        }
        // Recorded before the glow is looked up, so on a bike without a glow effect a repeated
        // call with the same colour stops at the comparison above.
        bikeColor = new Color(r, g, b, GlowAlpha);
        ParticleSystem? glow = At(scenebikeGlowLight, bikeNumber);
        if (glow is null)
        {
            return;
        }
        glow.startColor = bikeColor;
        // Switching the object off and on again and then playing makes the effect begin anew with
        // the start colour just set.
        glow.gameObject.SetActive(false);
        glow.gameObject.SetActive(true);
        glow.Play();
    }

    /// <summary>The brake-light editor only reads its sliders; nothing on the bike changes.</summary>
    public void BrakeColor()
    {
    }

    /// <summary>The glass editor only reads its sliders; nothing on the bike changes.</summary>
    public void GlassColor()
    {
    }

    /// <summary>
    /// Fills the paint sliders from the stored values of the shown bike, silently; the material
    /// changes only when changeBikeColor is called afterwards.
    /// </summary>
    private void LoadBodySliders()
    {
        PlayerPrefsData pp = playerPrefsData!;
        SetSlider(uI.redSlider, Entry(pp.redValues, bikeNumber, 1f));
        SetSlider(uI.greenSlider, Entry(pp.greenValues, bikeNumber, 1f));
        SetSlider(uI.blueSlider, Entry(pp.blueValues, bikeNumber, 1f));
    }

    private void LoadRimSliders()
    {
        PlayerPrefsData pp = playerPrefsData!;
        SetSlider(uI.redRimSlider, Entry(pp.redRimValues, bikeNumber, 1f));
        SetSlider(uI.greenRimSlider, Entry(pp.greenRimValues, bikeNumber, 1f));
        SetSlider(uI.blueRimSlider, Entry(pp.blueRimValues, bikeNumber, 1f));
    }

    /// <summary>Bike i's body and rim materials in its stored colours.</summary>
    private void PaintMaterials(int i)
    {
        PlayableBikes pb = playableBikes!;
        PlayerPrefsData pp = playerPrefsData!;
        // Works on the index it is given rather than bikeNumber, and reads stored values rather
        // than sliders. A table that is too short or an empty entry skips that part only, so the
        // rims are still painted when the body material is missing.
        if (i < pb.bikeBodyMaterial.Length && pb.bikeBodyMaterial[i] is { } body)
        {
            body.color = new Color(Entry(pp.redValues, i, 1f), Entry(pp.greenValues, i, 1f), Entry(pp.blueValues, i, 1f), bikeAlpha);
        }
        if (i < pb.rimMaterial.Length && pb.rimMaterial[i] is { } rim)
        {
            rim.color = new Color(Entry(pp.redRimValues, i, 1f), Entry(pp.greenRimValues, i, 1f), Entry(pp.blueRimValues, i, 1f), bikeAlpha);
        }
    }

    /// <summary>
    /// The shown bike's entry, or null when bikeNumber lies outside the table, in which case the
    /// previews leave the bike unpainted.
    /// </summary>
    private Material? Material(Material[] table) => bikeNumber >= 0 && bikeNumber < table.Length ? table[bikeNumber] : null;

    /// <summary>
    /// Writes each price twice, in the confirm text and on the select button, from the same fields
    /// that the accept methods charge.
    /// </summary>
    internal void FillPaintLabels()
    {
        PlayableBikes pb = playableBikes!;
        SetText(uI.buyPaintText, "Paint this bike\nfor\n$" + N0(pb.paintPrice));
        SetText(uI.buyRimColorText, "Change rim color\nfor\n$" + N0(pb.rimColorPrice));
        SetText(uI.selectPaintText, "$" + N0(pb.paintPrice));
        SetText(uI.selectRimColorText, "$" + N0(pb.rimColorPrice));
    }
}
