/*
 * Loads a HUD from scene JSON and works it with a script, to check layout, event bindings and
 * script commands together. The test writes the JSON to a temporary content folder, registers the
 * handler type, loads the scene and runs the script. Clicks and slides reach HudHandlers through
 * the bindings in the JSON, and its fields record the calls for the asserts.
 */
using Boxbots.Engine.Resources;
using Boxbots.Engine.Scripting;
using Boxbots.Engine.Tests.Resources;
using Boxbots.Engine.UI;

namespace Boxbots.Engine.Tests.UI;

public class UiDataTests
{
    /// <summary>A HUD controller bound by name from the scene file.</summary>
    public sealed class HudHandlers : Component
    {
        /// <summary>
        /// Starts outside the values used here, so -1 at the end would mean that the handler was
        /// not called.
        /// </summary>
        public float Volume = -1;
        public int Exits;

        /// <summary>
        /// The binding has no Argument, so the method receives the slider that raised the event.
        /// </summary>
        public void Slide_Sound(Slider s) => Volume = s.Value;

        public void btnExit() => Exits++;
    }

    /// <summary>
    /// btnExit has two bindings, one finding its target by ref and one by path, and the second
    /// passes "true" as text for SetActive. panel_end starts inactive, so finding it active shows
    /// that the second binding ran.
    /// </summary>
    private const string Hud = """
        { "objects": [
          { "name": "UI_Player",
            "components": [
              { "type": "RectTransform" },
              { "type": "Canvas", "fields": { "ReferenceResolution": [1280, 720] } },
              { "type": "HudHandlers" } ],
            "children": [
              { "name": "btnExit",
                "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1],
                      "AnchoredPosition": [10, -10], "SizeDelta": [120, 40] } },
                  { "type": "Image", "fields": { "Color": "#336699" } },
                  { "type": "Button", "fields": { "OnClick": { "Bindings": [
                      { "TargetObject": { "ref": "UI_Player" }, "Method": "btnExit" },
                      { "Target": "UI_Player/panel_end", "Method": "SetActive", "Argument": "true" } ] } } } ],
                "children": [
                  { "name": "Text", "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                      { "type": "Text", "fields": { "Value": "EXIT", "FontSize": 20, "Alignment": "MiddleCenter", "RaycastTarget": false } } ] } ] },
              { "name": "Setting_Slider_Sound",
                "components": [
                  { "type": "RectTransform", "fields": { "SizeDelta": [300, 20] } },
                  { "type": "Image" },
                  { "type": "Slider", "fields": { "value": 1, "OnValueChanged": { "Bindings": [
                      { "Target": "UI_Player", "Method": "Slide_Sound" } ] } } } ] },
              { "name": "panel_end", "active": false, "components": [ { "type": "RectTransform" } ] }
            ] } ] }
        """;

    [Fact]
    public void A_hud_from_a_scene_file_lays_out_and_its_bound_handlers_answer_a_script()
    {
        using var content = new TempContent().Write("scenes/Hud.json", Hud);
        var runtime = new Runtime();
        runtime.Resources.Root = content.Root;
        // The JSON gives HudHandlers only by its type name, so its assembly has to be registered
        // before the scene loads.
        runtime.Resources.Types.Register(typeof(HudHandlers).Assembly);
        runtime.SceneSource = new DataSceneSource(runtime.Resources);
        runtime.LoadSceneNow("Hud");

        var result = new ScriptRunner(runtime, """
            wait-scene Hud
            expect-text btnExit EXIT
            click btnExit
            expect-active panel_end on
            slide Setting_Slider_Sound 0.5
            """).RunToEnd(maxSeconds: 10);

        Assert.True(result.Success, result.ToString());
        var handlers = runtime.Find("UI_Player")!.GetComponent<HudHandlers>()!;
        Assert.Equal(1, handlers.Exits);
        Assert.Equal(0.5f, handlers.Volume);
        // Anchor and pivot are the top left corner and anchored y points up, so the position [10,
        // -10] becomes 10 pixels right and 10 down.
        UiScene.AssertRect(new ScreenRect(10, 10, 120, 40), runtime.Find("btnExit")!.GetComponent<RectTransform>()!.ScreenRect);
    }
}
