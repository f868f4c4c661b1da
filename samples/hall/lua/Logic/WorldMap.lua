-- The world map: a camera looks down on an island map; drag to pan, the wheel or a pinch to zoom. Far out it shows
-- the overview, close in the detailed map; border objects keep the view on the map.
WorldMap = WorldMap or {}

local BUNDLE = "worldmap"
local MAP = { x = -8000, width = 6, height = 3.6 }
local BORDER_LAYER = 9
local BORDER = 3
local PICTURE_WIDTH, PICTURE_HEIGHT = 1280, 720

function WorldMap.Open()
    LuaHelper.GetPanelManager():CreatePanel("Worldmap", WorldMap.OnCreated)
end

local function layer(name, sprite, alpha)
    local go = SceneObject(name)
    go.Transform:SetParent(WorldMap.world.Transform, false)
    go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3(1, 0, 0), -math.pi / 2)
    local scale = MAP.width / (sprite.Rect.Width / sprite.PixelsPerUnit)
    go.Transform.LocalScale = Vector3(scale, scale, 1)
    local renderer = ReflectionHelper.AddComponent(go, "SpriteRenderer")
    renderer.Sprite = sprite
    local material = renderer.Material
    material.Color = Color(1, 1, 1, alpha)
    return material
end

-- A border object sits just outside each edge; the camera's edge probes find it by name.
local function border(name, x, z, sizeX, sizeZ)
    local go = SceneObject(name)
    go.Layer = BORDER_LAYER
    go.Transform:SetParent(WorldMap.world.Transform, false)
    go.Transform.LocalPosition = Vector3(x, 0, z)
    ReflectionHelper.AddComponent(go, "BoxCollider3D").Size = Vector3(sizeX, 0.2, sizeZ)
end

function WorldMap.OnCreated(panel)
    WorldMap.panel = panel
    Ui.Behaviour(panel):AddClick(Ui.Find(panel, "BackButton"), WorldMap.Back)

    local tp = LuaHelper.GetTPManager()
    WorldMap.world = SceneObject("WorldMap")
    WorldMap.world.Transform.Position = Vector3(MAP.x, 0, 0)
    local low = layer("Overview", tp:GetSprite(BUNDLE, "overview"), 1)
    local high = layer("Detailed", tp:GetSprite(BUNDLE, "detail"), 0)
    local w, h = MAP.width / 2, MAP.height / 2
    border("left", -w - BORDER / 2, 0, BORDER, MAP.height + 2 * BORDER)
    border("right", w + BORDER / 2, 0, BORDER, MAP.height + 2 * BORDER)
    border("up", 0, h + BORDER / 2, MAP.width + 2 * BORDER, BORDER)
    border("down", 0, -h - BORDER / 2, MAP.width + 2 * BORDER, BORDER)

    local eye = SceneObject("MapCamera")
    eye.Transform:SetParent(WorldMap.world.Transform, false)
    eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3(1, 0, 0), -math.pi / 2)
    local camera = ReflectionHelper.AddComponent(eye, "Camera")
    camera.Orthographic = false
    camera.FieldOfView = 30
    camera.Depth = 1
    camera.CullingMask = 1 -- the map layers; the borders stay unseen
    camera.BackgroundColor = Color(0.12, 0.3, 0.6, 1)
    -- The camera draws into the panel's back picture, under the panel's title and buttons.
    camera.TargetTexture = RenderTexture(PICTURE_WIDTH, PICTURE_HEIGHT)
    local view = Ui.Find(panel, "View"):GetComponent("RawImage")
    view.Texture = camera.TargetTexture
    view.RaycastTarget = false
    local control = ReflectionHelper.AddComponent(eye, "MapCameraController")
    control._cameraMain = camera
    control._halfFOVTan = math.tan(math.rad(15))
    control.MOVE_FACTOR = 0.5
    control.lowmap = low
    control.highmap = high
    control:SetPos(0, 0, 0)
    WorldMap.camera = control
    print("world map ready")
end

function WorldMap.Back()
    SceneObject.Destroy(WorldMap.world)
    SceneObject.Destroy(WorldMap.panel)
    WorldMap.world = nil
    WorldMap.panel = nil
    Hall.Show()
end

-- The map camera tells which map it switched to.
FastMapCtrl = FastMapCtrl or {}

function FastMapCtrl.OnHighUp()
    Ui.SetText(WorldMap.panel, "Zoom", "Detailed map")
    print("world map: detailed")
end

function FastMapCtrl.OnLowUp()
    Ui.SetText(WorldMap.panel, "Zoom", "Overview")
    print("world map: overview")
end

return WorldMap
