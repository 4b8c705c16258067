/*
 * Holds the JSON text from which QRVInputAction builds its asset. The map "Player" has eleven
 * actions and the map "UI" has one. Actions and bindings are separate lists: a binding names its
 * action by text, so one action can have several bindings, as GameAction1 has with the key J and
 * the gamepad's south button. Map and action names are a contract with the constructor of
 * QRVInputAction, which looks each of them up and throws when one is missing. Renaming an action
 * therefore means changing its entry, the "action" text of its bindings and that lookup together.
 */
namespace Tennis.Game.Players.Input;

/// <summary>The action description of the stick scheme and the AR placement tap, as the action layer loads it.</summary>
public static class QRVInputActionDescription
{
    /// <summary>
    /// In "Move", WSAD and Arrows are composites: the "2DVector" entry comes first and its up,
    /// down, left and right parts follow directly, so keep each group together and in that order.
    /// The left stick drives the separate action "MoveByGamePad". GameAction1 to GameAction7 each
    /// have one key and one gamepad control: J, K, L, I, N, M, H against south, east, west, north,
    /// right shoulder, left trigger, right trigger. "Groups" are empty, matching the empty
    /// "controlSchemes". The closing quotes set the indentation stripped from every line. As a
    /// constant, the text is copied into assemblies that use it, so they need rebuilding after an
    /// edit.
    /// </summary>
    public const string Json = """
        {
            "name": "QRVInputAction",
            "maps": [
                {
                    "name": "Player",
                    "id": "2edb61ac-94fe-40d5-8884-3dfa79fc596b",
                    "actions": [
                        {
                            "name": "Move",
                            "type": "Value",
                            "id": "a8d42934-33e7-48a0-a81f-9b0cbf4e7af6",
                            "expectedControlType": "Axis",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "MoveByGamePad",
                            "type": "Value",
                            "id": "8b4486c5-99cb-481b-aeb5-8eea34854702",
                            "expectedControlType": "Stick",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "GameAction1",
                            "type": "Button",
                            "id": "f37fe7b9-c6bd-4881-a0bc-3fd70e87a553",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "GameAction2",
                            "type": "Button",
                            "id": "baec8076-0aaf-4a94-ba2d-4f33c3b072e1",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "GameAction3",
                            "type": "Button",
                            "id": "2bef1f6b-80b3-4714-9f97-c413aef2f88a",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "GameAction4",
                            "type": "Button",
                            "id": "3e113028-f427-42bb-adfa-23e7a2ac704c",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "GameAction5",
                            "type": "Button",
                            "id": "b79bcd23-68bd-4159-bf6b-bb58fc9c2429",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "GameAction6",
                            "type": "Button",
                            "id": "b1479939-c94b-4f4a-b3b2-9589d819c90f",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "GameAction7",
                            "type": "Button",
                            "id": "aaaa3bc8-075e-4326-9b1e-799df8c4efb3",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Confirm",
                            "type": "Button",
                            "id": "24ea816a-38e7-441b-9aae-3beaf019daee",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press(behavior=1)",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Pause",
                            "type": "Button",
                            "id": "7bb1ae69-98f2-4fd2-b76c-1fdf21211a73",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "Press",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "WSAD",
                            "id": "63808ad7-f4e8-4322-83e8-d9dfd6bf76fe",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "958ad302-d3e3-44b5-be5f-8d205d415f26",
                            "path": "<Keyboard>/w",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "bcad1974-f7f0-43ee-87c7-259207e1e5a8",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "8964b481-8b23-4cb4-983c-64a04b202f42",
                            "path": "<Keyboard>/a",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "a4f69164-0b38-4ba6-826e-86ea1fd486af",
                            "path": "<Keyboard>/d",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "Arrows",
                            "id": "a84bfd71-99a3-4af2-b6de-673501f7f5ca",
                            "path": "2DVector",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "51b62296-d0e1-4010-9049-1a5c8fa5c61f",
                            "path": "<Keyboard>/upArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "6e984de3-6c67-4bf5-aa84-daacd9e44c7a",
                            "path": "<Keyboard>/downArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "0e635a19-3363-454d-b16d-7bf1d8eb6c8a",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "32873e81-4023-4db3-b373-82cce181f9e5",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "ddede5f4-6262-4715-9fcd-964af0939a0b",
                            "path": "<Gamepad>/leftStick",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "MoveByGamePad",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "27eef2ff-84b0-4fc5-9b6c-8e136d9588b9",
                            "path": "<Keyboard>/j",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction1",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "203646e0-132c-4c5d-9973-fe3a0f152c71",
                            "path": "<Gamepad>/buttonSouth",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction1",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c77705e0-b6ce-4f93-8c74-a05b8b81086d",
                            "path": "<Keyboard>/k",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction2",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "37d1b3a4-6820-471c-8c08-e4b40b74a7ce",
                            "path": "<Gamepad>/buttonEast",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction2",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "fdc0781d-c7f9-4e44-989e-7d805eb63a34",
                            "path": "<Gamepad>/buttonWest",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction3",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "dab653c8-1730-49f8-a9c5-36b1fd8d46c5",
                            "path": "<Keyboard>/l",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction3",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "68411bdf-1aab-4163-93a8-85ad8b2f225b",
                            "path": "<Keyboard>/i",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction4",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6ba44238-f135-42e0-8b86-cadfc8a3326a",
                            "path": "<Gamepad>/buttonNorth",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction4",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "13281111-94df-4774-b516-8e5eb4db8e74",
                            "path": "<Keyboard>/n",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction5",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "aceb2aaa-18a4-40d2-9a2f-92c70a5fc815",
                            "path": "<Gamepad>/rightShoulder",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction5",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "f60f4660-14ec-4798-8b14-e3e43d5b5b26",
                            "path": "<Gamepad>/leftTrigger",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction6",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "46c69697-f595-42e3-adc0-643c223fc545",
                            "path": "<Keyboard>/m",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction6",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "cebab812-e827-486c-a165-0b1059117d24",
                            "path": "<Keyboard>/h",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction7",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "f58cf4ff-c680-4b9f-9ae3-c19dc2c61574",
                            "path": "<Gamepad>/rightTrigger",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "GameAction7",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6fae5523-b2aa-4460-ae93-bad2e9b11f69",
                            "path": "<Keyboard>/anyKey",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Confirm",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "9a615bb8-783c-4853-856f-3e9458ff5da2",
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
                            "id": "f76c2450-0844-4799-b604-135363dbb78a",
                            "path": "<Gamepad>/start",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Pause",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                },
                {
                    "name": "UI",
                    "id": "b1d97bda-08b8-415a-9c65-d156d0c7b32e",
                    "actions": [
                        {
                            "name": "Confirm",
                            "type": "Button",
                            "id": "02165d6f-914d-4152-a6e5-59740b49560a",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "f5ff4a29-f8f0-40a0-9c8d-c94785d25576",
                            "path": "<Mouse>/leftButton",
                            "interactions": "Press",
                            "processors": "",
                            "groups": "",
                            "action": "Confirm",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "b01df1bf-d195-4c17-b1e1-9beb9ee0330f",
                            "path": "<Touchscreen>/primaryTouch/tap",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Confirm",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;
}
