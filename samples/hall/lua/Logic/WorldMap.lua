-- The world map: a camera looks down on an island map; drag to pan, the wheel or a pinch to zoom. Far out it shows
-- the overview, close in the detailed map; border objects keep the view on the map.
WorldMap = WorldMap or {}

local BUNDLE = "worldmap"
local MAP = { x = -8000, width = 6, height = 3.6 }
local BORDER_LAYER = 9
local BORDER = 3
local PICTURE_WIDTH, PICTURE_HEIGHT = 1280, 720
local HALF_FOV_TAN = math.tan(math.rad(15))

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
    control._halfFOVTan = HALF_FOV_TAN
    control.lowmap = low
    control.highmap = high
    control:SetPos(0, 0, 0)
    WorldMap.camera = control
    WorldMap.FollowFinger()
    Looper.FrameEvent:Add(WorldMap.FollowFinger)
    Looper.LateFrameEvent:Add(WorldMap.KeepInside)
    print("world map ready")
end

-- The camera moves a drag's pixels times its speed and the frame's time: the speed is set for this frame so a drag
-- moves the map by as much as the finger moved, at the camera's height (the picture's 720 rows span the view).
function WorldMap.FollowFinger()
    local control = WorldMap.camera
    local perPixel = 2 * control.distanceFromTarget * HALF_FOV_TAN / PICTURE_HEIGHT
    control.MOVE_FACTOR = perPixel / math.max(Looper.deltaTime, 1e-4)
end

-- The camera's border probes only notice a border once an edge is over it, and a fast drag crosses the whole band
-- in one frame: after the frame's moves the view is put back inside the map.
function WorldMap.KeepInside()
    local eye = WorldMap.camera.Transform
    local halfHeight = WorldMap.camera.distanceFromTarget * HALF_FOV_TAN
    local halfWidth = halfHeight * PICTURE_WIDTH / PICTURE_HEIGHT
    local function clamp(value, half, room)
        local limit = math.max(room - half, 0)
        return math.min(math.max(value, -limit), limit)
    end
    local at = eye.LocalPosition
    local x = clamp(at.X, halfWidth, MAP.width / 2)
    local z = clamp(at.Z, halfHeight, MAP.height / 2)
    if x ~= at.X or z ~= at.Z then
        eye.LocalPosition = Vector3(x, at.Y, z)
    end
end

function WorldMap.Back()
    Looper.FrameEvent:Remove(WorldMap.FollowFinger)
    Looper.LateFrameEvent:Remove(WorldMap.KeepInside)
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
