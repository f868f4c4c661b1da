-- Registers the modules of the system's packages with require: C modules through their opener, Lua modules read
-- from their file. Each opens on its first require, as under a standalone interpreter; a file that cannot be opened
-- stops the machine's start here, with the module and file named.
local libraries = ...
local loadlib, openFile, loadstring, preload, error = package.loadlib, io.open, loadstring, package.preload, error

for i = 1, #libraries, 3 do
    local module, file, opener = libraries[i], libraries[i + 1], libraries[i + 2]
    local loader, err
    if opener ~= "" then
        loader, err = loadlib(file, opener)
    else
        local handle
        handle, err = openFile(file, "rb")
        if handle then
            local text = handle:read("*a")
            handle:close()
            loader, err = loadstring(text, "@" .. file)
        end
    end
    if not loader then
        error("cannot open the module " .. module .. " from " .. file .. ": " .. tostring(err), 0)
    end
    preload[module] = loader
end
