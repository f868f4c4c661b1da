-- The sample game's start: the shell calls Game.OnInitOK() once the scripts are loaded.
Game = Game or {}

function Game.OnInitOK()
    print("sample hall: Game.OnInitOK")
    require("Logic/Ui")
    require("Logic/Hall")
    require("Logic/Services")
    require("Logic/Demo")
    Hall.Open()
end
