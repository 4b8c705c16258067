/*
 * Holds the key and pad bindings as data, with no logic of its own. When UiKeyNavigation awakes,
 * it parses this text into an action asset, finds six actions by paths such as "UI/Navigate",
 * enables the asset, and from then on polls the actions in each Update. Escape is bound to both
 * Cancel and Pause, so one press raises both, and Update picks one by the front window: Cancel
 * when it has reachable controls, Pause when it has none. The east button raises only Cancel and
 * the start button only Pause, so start does not run OnEscape on a window that has reachable
 * controls.
 */
namespace Tennis.Game.Ui;

/// <summary>
/// The window controls as the action layer loads them: move (arrows, d-pad, left stick), press (Enter, Space,
/// south button), back (Escape, east button), pause for a window that keeps its keys (Escape, start button), previous and next (Q and E, the shoulders).
/// </summary>
public static class UiNavigationActions
{
    /// <summary>
    /// Map and action names are lookup keys: Awake asks for "UI/Submit" and the like, and each
    /// binding names its action, so a rename must change all three places. The up, down, left and
    /// right parts belong to the composite entry before them, so keep each group together and in
    /// order. Navigate reports up as positive Y, which NavigationStep flips: up arrow (0, 1)
    /// becomes the step (0, -1). Up and right together give equal parts, and the tie goes sideways:
    /// (1, 0). The stick has no processor here; its 0.5 threshold is applied in NavigationStep.
    /// Content lines must keep at least the closing quotes' indentation.
    /// </summary>
    public const string Json = """
        {
            "name": "UiNavigation",
            "maps": [
                {
                    "name": "UI",
                    "id": "b2de037c-3353-51cd-b3f9-ac362837ce86",
                    "actions": [
                        {
                            "name": "Navigate",
                            "type": "Value",
                            "id": "4dc80316-91ef-500c-8476-afc2159cc732",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Submit",
                            "type": "Button",
                            "id": "37dd05a0-4355-5585-b750-eb48c776e706",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Cancel",
                            "type": "Button",
                            "id": "e6fc4775-d55a-5241-b5d4-5e5440929ea0",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Pause",
                            "type": "Button",
                            "id": "f263612f-478f-540f-85bf-9f686c46779f",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Previous",
                            "type": "Button",
                            "id": "faea56ba-9be9-5229-9a38-74133469a2bb",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Next",
                            "type": "Button",
                            "id": "9dc148c6-b9a8-5ada-8488-c19360e43285",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "Arrows",
                            "id": "27187638-4e18-57aa-bcda-cad7a5b814a6",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "8572adb5-f50a-5b60-b12d-295692251297",
                            "path": "<Keyboard>/upArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "dd3e18da-0048-5b7d-b8f0-552e47ffa7f5",
                            "path": "<Keyboard>/downArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "552ae8b2-5c68-5df2-b01e-6a24771b75fb",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "7255a3da-453e-5bf0-8f92-d1895f904d0b",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "Dpad",
                            "id": "5dd77bbd-bb86-5efe-a8f9-8e5c97c75871",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "d62c1574-1c6c-5c8e-8e87-863daf04e154",
                            "path": "<Gamepad>/dpad/up",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "ea1f6522-0942-56c1-8143-aa9da312e3b8",
                            "path": "<Gamepad>/dpad/down",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "f622790c-7520-51fe-a20e-78fadce58a6d",
                            "path": "<Gamepad>/dpad/left",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "703f1139-1b20-57f7-b9ee-41be25acc62f",
                            "path": "<Gamepad>/dpad/right",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "1d7bceb7-d11a-51d1-8265-48f0242efc76",
                            "path": "<Gamepad>/leftStick",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Navigate",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c3f44aaa-3e96-591f-8c4e-81280388fb68",
                            "path": "<Keyboard>/enter",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Submit",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6a68679f-f5c0-530a-a96d-02fdb83dca63",
                            "path": "<Keyboard>/space",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Submit",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "e13223ad-6da9-550c-9467-2671ce4538f5",
                            "path": "<Gamepad>/buttonSouth",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Submit",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "8e8e7240-e25a-5ab3-b03e-52ac8a018e5f",
                            "path": "<Keyboard>/escape",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Cancel",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "ef043330-8d38-5865-aab9-46b0b83e839c",
                            "path": "<Gamepad>/buttonEast",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Cancel",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "02be7a7c-a8a8-5b5c-b41b-8fa843a18161",
                            "path": "<Keyboard>/q",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Previous",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "2dd719f6-75cd-5b59-a91b-dd4777f9f1bc",
                            "path": "<Gamepad>/leftShoulder",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Previous",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "82741eb9-5c95-5f1e-a1d9-d38b8c2b6514",
                            "path": "<Keyboard>/e",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Next",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c44a0e18-5c61-5c1d-b5de-8d986d2c5863",
                            "path": "<Gamepad>/rightShoulder",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Next",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c2240f62-81cf-513d-9a98-d0c3fa600122",
                            "path": "<Keyboard>/escape",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Pause",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6861f89b-0398-5c73-93e7-4b12fa966fe9",
                            "path": "<Gamepad>/start",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Pause",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ]
        }
        """;
}
